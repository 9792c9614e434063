namespace Reel.Piece.Tests.Content;

/// <summary>Finds the repository's content folder from the test's build output.</summary>
internal static class ShippedContent
{
    /// <summary>The content folder, with the piece's component kinds registered for the loader.</summary>
    public static string Directory
    {
        get
        {
            PieceComponents.Register();
            for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
            {
                string candidate = Path.Combine(dir, "content", "build.yaml");
                if (File.Exists(candidate))
                {
                    return Path.Combine(dir, "content");
                }
            }

            throw new DirectoryNotFoundException("content/build.yaml was not found above " + AppContext.BaseDirectory);
        }
    }
}
