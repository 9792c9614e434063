namespace Reel.Core;

/// <summary>A content file passed one of the <see cref="ContentLimits"/>; the message names the limit, <see cref="Fix"/> says what to do.</summary>
public sealed class ContentLimitException : IOException
{
    public ContentLimitException(string message, string fix)
        : base(message) => Fix = fix;

    public ContentLimitException()
        : this("a content limit was passed", "make the content smaller")
    {
    }

    public ContentLimitException(string message)
        : this(message, "make the content smaller")
    {
    }

    public ContentLimitException(string message, Exception inner)
        : base(message, inner) => Fix = "make the content smaller";

    /// <summary>What would bring the content within the limit.</summary>
    public string Fix { get; }
}
