namespace Reel.Core;

/// <summary>
/// Makes textures from "texture" recipes. Either "file" (an image, relative to the recipe's folder) or
/// "generator": solid ("color"), gradient ("from", "to", "direction": horizontal or vertical), noise ("seed",
/// "cells", "octaves"), checker ("cells", "color", "color2"), vignette ("inner", "outer", "radius",
/// "softness") or pixels ("rows": strings drawn top row first, '#' in "color", '+' in "color2", anything else
/// clear; the texture is as wide as the longest row and as tall as the rows). Generated textures take "width" and "height", or "size" for both (default 64). Any texture
/// takes "wrap" (repeat or clamp) and "filter" (point or bilinear).
/// </summary>
public sealed class TextureFactory : IAssetFactory
{
    /// <summary>The widest and highest a texture may be, in texels, generated or read from an image file.</summary>
    public const int MaxSize = 8192;

    /// <summary>The most texels a texture may have, generated or read from an image file (4096 × 4096: 256 MB of colours).</summary>
    public const int MaxTexels = 4096 * 4096;

    /// <summary>The texture size limit as errors name it.</summary>
    internal static string LimitText =>
        "the texture size limit (" + MaxSize.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " a side, "
        + MaxTexels.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " texels in all)";

    private static readonly string[] Known =
    [
        "file", "generator", "width", "height", "size", "wrap", "filter", "color", "color2", "from", "to", "direction",
        "seed", "cells", "octaves", "inner", "outer", "radius", "softness", "rows",
    ];

    /// <inheritdoc />
    public string Kind => "texture";

    /// <inheritdoc />
    public Asset? Create(AssetRecipe recipe)
    {
        recipe.RejectUnknown(Known);
        string? path = recipe.FilePath();
        if (path is null && recipe.GetString("file", string.Empty).Length > 0)
        {
            return null;
        }

        Texture? texture = path is not null ? FromFile(recipe, path) : Generate(recipe);
        if (texture is null)
        {
            return null;
        }

        texture.Name = recipe.Name;
        if (recipe.Values.ContainsKey("wrap"))
        {
            texture.Wrap = recipe.Choice("wrap", "repeat", "repeat", "clamp") == "clamp" ? TextureWrap.Clamp : TextureWrap.Repeat;
        }

        if (recipe.Values.ContainsKey("filter"))
        {
            texture.Filter = recipe.Choice("filter", "bilinear", "point", "bilinear") == "point" ? TextureFilter.Point : TextureFilter.Bilinear;
        }

        return texture;
    }

    private static Texture? FromFile(AssetRecipe recipe, string path)
    {
        if (recipe.Values.ContainsKey("generator"))
        {
            recipe.Error("generator", "give either a file or a generator, not both");
            return null;
        }

        try
        {
            return TextureFiles.Load(path, recipe.Name);
        }
        catch (Exception e) when (e is ContentFileException or ContentLimitException)
        {
            recipe.Error("file", e.Message);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            recipe.Error("file", "cannot read image '" + recipe.Display(path) + "': " + e.Message);
            return null;
        }
    }

    private static Texture? Generate(AssetRecipe recipe)
    {
        if (!recipe.Values.ContainsKey("generator"))
        {
            recipe.Error("generator", "a texture recipe needs a file or a generator (solid, gradient, noise, checker, vignette, pixels)");
            return null;
        }

        string generator = recipe.Choice("generator", string.Empty, "solid", "gradient", "noise", "checker", "vignette", "pixels");
        int size = recipe.IntInRange("size", 64, 1, MaxSize);
        int w = recipe.IntInRange("width", size, 1, MaxSize);
        int h = recipe.IntInRange("height", size, 1, MaxSize);
        if ((long)w * h > MaxTexels)
        {
            recipe.Error(recipe.Values.ContainsKey("height") ? "height" : "size", w.ToString(System.Globalization.CultureInfo.InvariantCulture) + " × "
                + h.ToString(System.Globalization.CultureInfo.InvariantCulture) + " texels pass the texture size limit of "
                + MaxTexels.ToString(System.Globalization.CultureInfo.InvariantCulture) + " (4096 × 4096)");
            return null;
        }
        string name = recipe.Name;
        switch (generator)
        {
            case "solid":
                return TextureGenerators.Solid(name, w, h, recipe.Colour("color", Rgba.White));
            case "gradient":
                bool vertical = recipe.Choice("direction", "horizontal", "horizontal", "vertical") == "vertical";
                return TextureGenerators.Gradient(name, w, h, recipe.Colour("from", Rgba.Black), recipe.Colour("to", Rgba.White), vertical);
            case "noise":
                return TextureGenerators.Noise(
                    name, w, h, recipe.GetInt("seed", 0), recipe.IntInRange("cells", 8, 1, MaxSize), recipe.IntInRange("octaves", 1, 1, 12));
            case "checker":
                return TextureGenerators.Checker(
                    name, w, h, recipe.IntInRange("cells", 8, 1, MaxSize), recipe.Colour("color", Rgba.White), recipe.Colour("color2", Rgba.Black));
            case "vignette":
                return TextureGenerators.Vignette(
                    name, w, h, recipe.Colour("inner", Rgba.Clear), recipe.Colour("outer", Rgba.Black),
                    recipe.Positive("radius", 0.8f), recipe.Positive("softness", 0.5f));
            case "pixels":
                return Pixels(recipe, name);
            default:
                return null;
        }
    }

    private static Texture? Pixels(AssetRecipe recipe, string name)
    {
        if (!recipe.Values.TryGetValue("rows", out object? v) || v is not System.Collections.IList list || list.Count == 0)
        {
            recipe.Error("rows", "the pixels generator needs \"rows\": a list of strings, top row first");
            return null;
        }

        var rows = new string[list.Count];
        int w = 0;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not string row)
            {
                recipe.Error("rows", "row " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is not a string");
                return null;
            }

            rows[i] = row;
            w = Math.Max(w, row.Length);
        }

        if (w == 0 || w > MaxSize || rows.Length > MaxSize)
        {
            recipe.Error("rows", "the rows must hold 1 to " + MaxSize.ToString(System.Globalization.CultureInfo.InvariantCulture) + " pixels each way");
            return null;
        }

        return TextureGenerators.Pixels(name, rows, recipe.Colour("color", Rgba.White), recipe.Colour("color2", Rgba.Black));
    }
}
