namespace Reel.Core;

/// <summary>A model that needs what the engine does not read; the message says what and how to export it instead.</summary>
public sealed class GltfUnsupportedException : Exception
{
    public GltfUnsupportedException(string message)
        : base(message)
    {
    }

    public GltfUnsupportedException()
    {
    }

    public GltfUnsupportedException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
