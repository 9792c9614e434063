using Raylib_cs;
using Reel.Core;

namespace Reel.Desktop.Window;

/// <summary>Saves what is on the screen, batched 2D drawing included, to an image file (PNG by its extension).</summary>
internal static class Screenshot
{
    /// <summary>
    /// Call between BeginDrawing and EndDrawing, after everything is drawn. The picture goes to a temporary
    /// file beside <paramref name="path"/> and takes its place only when written whole, so a failure leaves an
    /// older picture as it was. Gives why it failed, or none.
    /// </summary>
    public static string? Save(string path)
    {
        string full;
        try
        {
            full = AtomicFile.Prepare(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }

        string target = AtomicFile.IsDevice(full) ? full : AtomicFile.TemporaryPathFor(full);
        // Flush what is still batched, or the labels and overlays would be missing from the picture.
        Rlgl.DrawRenderBatchActive();
        Image img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, target);
        Raylib.UnloadImage(img);
        try
        {
            if (!ok)
            {
                return "the image could not be written";
            }

            if (target != full)
            {
                AtomicFile.Replace(target, full);
            }

            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }
        finally
        {
            if (target != full && File.Exists(target))
            {
                File.Delete(target);
            }
        }
    }
}
