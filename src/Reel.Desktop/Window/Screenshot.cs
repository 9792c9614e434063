using Raylib_cs;
using Reel.Core;

namespace Reel.Desktop.Window;

/// <summary>Saves what is on the screen, batched 2D drawing included, to an image file (PNG by its extension).</summary>
internal static class Screenshot
{
    /// <summary>
    /// Call between BeginDrawing and EndDrawing, after everything is drawn. The picture is encoded as PNG in
    /// memory and written through <see cref="AtomicFile"/>, every write checked: it takes the place of a file at
    /// <paramref name="path"/> only when written whole, so a failure (a full disk, a file-size limit) leaves an
    /// older picture as it was and nothing beside it. Gives why it failed, or none.
    /// </summary>
    public static unsafe string? Save(string path)
    {
        // Flush what is still batched, or the labels and overlays would be missing from the picture.
        Rlgl.DrawRenderBatchActive();
        Image img = Raylib.LoadImageFromScreen();
        byte[] png;
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            png = PngEncoder.Encode(img.Width, img.Height, new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4));
        }
        finally
        {
            Raylib.UnloadImage(img);
        }

        return Write(path, png);
    }

    /// <summary>Writes finished file bytes whole or not at all; gives why it failed, or none.</summary>
    public static string? Write(string path, byte[] bytes)
    {
        try
        {
            AtomicFile.Write(path, s => s.Write(bytes));
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }
    }

    /// <summary>
    /// F12: saves the finished frame as "reel-YYYYMMDD-HHMMSS.png" in the user's pictures folder (made when missing)
    /// and gives the line that says where, or why it could not.
    /// </summary>
    public static string ToPictures(DateTime now)
    {
        string folder = PicturesFolder();
        string path = Path.Combine(folder, "reel-" + now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture) + ".png");
        return Save(path) is { } why
            ? "Screenshot: could not be written to " + path + ": " + why
            : "Screenshot saved to " + path + ".";
    }

    /// <summary>The user's pictures folder: the desktop's own setting ($XDG_PICTURES_DIR), else ~/Pictures.</summary>
    internal static string PicturesFolder()
    {
        string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (pictures.Length > 0)
        {
            return pictures;
        }

        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home.Length > 0 ? home : ".", "Pictures");
    }
}
