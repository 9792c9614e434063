namespace Reel.Core;

/// <summary>A content file refused before it was read: not a regular file, or found to lie outside the content folder. The message names the file.</summary>
public sealed class ContentFileException : IOException
{
    /// <summary>The refusal with <paramref name="message"/>, which names the file and why it was refused.</summary>
    public ContentFileException(string message)
        : base(message)
    {
    }

    /// <summary>The refusal with the runtime's default message; the reader always gives one of its own.</summary>
    public ContentFileException()
    {
    }

    /// <summary>The refusal with <paramref name="message"/>, caused by <paramref name="inner"/> (the system's own error).</summary>
    public ContentFileException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
