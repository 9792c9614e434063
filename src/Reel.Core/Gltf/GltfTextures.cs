using System.Globalization;
using SharpGLTF.Schema2;
using GltfTexture = SharpGLTF.Schema2.Texture;

namespace Reel.Core;

/// <summary>
/// The model's textures as engine textures: each image decoded once per way of sampling it (wrap and filter),
/// so materials that share a texture share one engine texture. Images come embedded in the .glb, as data URIs
/// or as files beside the model (read through the content folder's path rules when the model is read).
/// </summary>
internal sealed class GltfTextures
{
    private readonly string _prefix;
    private readonly Dictionary<(int Image, TextureWrap Wrap, TextureFilter Filter), Texture> _made = new();

    public GltfTextures(string prefix) => _prefix = prefix;

    /// <summary>Engine textures made so far.</summary>
    public int Count => _made.Count;

    /// <summary>The engine texture for a material channel's texture; none when the channel has none.</summary>
    /// <exception cref="InvalidDataException">The image is missing or not one the decoder reads.</exception>
    public Texture? Get(MaterialChannel? channel)
    {
        if (channel is not { Texture: { } texture })
        {
            return null;
        }

        return Get(texture, channel.Value.TextureSampler);
    }

    private Texture Get(GltfTexture texture, TextureSampler? sampler)
    {
        Image image = texture.PrimaryImage ?? texture.FallbackImage
            ?? throw new InvalidDataException("texture " + Index(texture.LogicalIndex) + " has no image");
        TextureWrap wrap = sampler is null || sampler.WrapS != TextureWrapMode.CLAMP_TO_EDGE || sampler.WrapT != TextureWrapMode.CLAMP_TO_EDGE
            ? TextureWrap.Repeat
            : TextureWrap.Clamp;
        TextureFilter filter = sampler?.MagFilter == TextureInterpolationFilter.NEAREST ? TextureFilter.Point : TextureFilter.Bilinear;
        var key = (image.LogicalIndex, wrap, filter);
        if (_made.TryGetValue(key, out Texture? made))
        {
            return made;
        }

        SharpGLTF.Memory.MemoryImage content = image.Content;
        if (content.IsEmpty)
        {
            throw new InvalidDataException("image " + Index(image.LogicalIndex) + " holds no data");
        }

        if (content.IsKtx2 || content.IsWebp || content.IsDds)
        {
            throw new InvalidDataException("image " + Index(image.LogicalIndex) + " is " + content.FileExtension.ToUpperInvariant()
                + ", which is not supported; export the model's textures as PNG or JPEG");
        }

        string name = _prefix + "/" + (string.IsNullOrWhiteSpace(image.Name) ? "image" + Index(image.LogicalIndex) : image.Name.Trim());
        if (_made.Count > 0 && _made.Values.Any(t => t.Name == name))
        {
            name += " (" + (wrap == TextureWrap.Clamp ? "clamped" : "repeated") + ", " + (filter == TextureFilter.Point ? "nearest" : "smooth") + ")";
        }

        Texture decoded = TextureFiles.Decode(content.Content.ToArray(), name, wrap);
        decoded.Filter = filter;
        _made[key] = decoded;
        return decoded;
    }

    private static string Index(int i) => i.ToString(CultureInfo.InvariantCulture);
}
