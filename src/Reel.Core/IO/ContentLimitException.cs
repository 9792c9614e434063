namespace Reel.Core;

/// <summary>A content file passed one of the <see cref="ContentLimits"/>; the message names the limit, <see cref="Fix"/> says what to do.</summary>
public sealed class ContentLimitException : IOException
{
    /// <summary>The limit named in <paramref name="message"/> was passed; <paramref name="fix"/> says how to get within it.</summary>
    public ContentLimitException(string message, string fix)
        : base(message) => Fix = fix;

    /// <summary>A limit was passed, with a general message and fix.</summary>
    public ContentLimitException()
        : this("a content limit was passed", "make the content smaller")
    {
    }

    /// <summary>The limit named in <paramref name="message"/> was passed; the fix says to make the content smaller.</summary>
    public ContentLimitException(string message)
        : this(message, "make the content smaller")
    {
    }

    /// <summary>The limit named in <paramref name="message"/> was passed, found through <paramref name="inner"/>; the fix says to make the content smaller.</summary>
    public ContentLimitException(string message, Exception inner)
        : base(message, inner) => Fix = "make the content smaller";

    /// <summary>What would bring the content within the limit.</summary>
    public string Fix { get; }
}
