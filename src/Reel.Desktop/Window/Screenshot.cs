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
}
