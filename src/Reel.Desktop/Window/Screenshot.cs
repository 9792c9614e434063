using Raylib_cs;

namespace Reel.Desktop.Window;

/// <summary>Saves what is on the screen, batched 2D drawing included, to an image file (PNG by its extension).</summary>
internal static class Screenshot
{
    /// <summary>Call between BeginDrawing and EndDrawing, after everything is drawn; false when writing failed.</summary>
    public static bool Save(string path)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (dir is not null)
        {
            Directory.CreateDirectory(dir);
        }

        // Flush what is still batched, or the labels and overlays would be missing from the picture.
        Rlgl.DrawRenderBatchActive();
        Image img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        return ok;
    }
}
