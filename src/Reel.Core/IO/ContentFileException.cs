namespace Reel.Core;

/// <summary>A content file refused before it was read: not a regular file, or found to lie outside the content folder. The message names the file.</summary>
public sealed class ContentFileException : IOException
{
    public ContentFileException(string message)
        : base(message)
    {
    }

    public ContentFileException()
    {
    }

    public ContentFileException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
