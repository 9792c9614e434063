namespace Reel.Core;

/// <summary>A model that needs what the engine does not read; the message says what and how to export it instead.</summary>
public sealed class GltfUnsupportedException : Exception
{
    /// <summary>The refusal with <paramref name="message"/>, which names the unsupported feature and how to export without it.</summary>
    public GltfUnsupportedException(string message)
        : base(message)
    {
    }

    /// <summary>The refusal with the runtime's default message; the importer always gives one of its own.</summary>
    public GltfUnsupportedException()
    {
    }

    /// <summary>The refusal with <paramref name="message"/>, caused by <paramref name="inner"/>.</summary>
    public GltfUnsupportedException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
