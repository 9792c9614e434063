namespace Reel.Core;

/// <summary>
/// The limits content is held to, each named in the error that reports it. A scene pack may come from anyone,
/// so every reader stops at these rather than at the heap or the stack.
/// </summary>
public static class ContentLimits
{
    /// <summary>The deepest nesting of lists and mappings in a content file, and of nodes in a model's hierarchy.</summary>
    public const int MaxNesting = 256;

    /// <summary>The most nodes a model file may hold.</summary>
    public const int MaxModelNodes = 10_000;

    /// <summary>The largest text file content may hold: scenes, templates, materials, recipes, shaders and their parts.</summary>
    public const long MaxTextFileBytes = 16L << 20;

    /// <summary>The largest binary file content may hold: models and their buffers, images, sound clips.</summary>
    public const long MaxBinaryFileBytes = 256L << 20;

    /// <summary>The longest a shader may grow to once its parts are put in.</summary>
    public const int MaxExpandedShaderChars = 1 << 20;

    /// <summary>The limit's name as errors give it.</summary>
    public static string Describe(long bytes) => bytes == MaxTextFileBytes
        ? "the content text file limit (" + Megabytes(bytes) + ")"
        : "the content binary file limit (" + Megabytes(bytes) + ")";

    /// <summary>A size in whole megabytes, for messages.</summary>
    public static string Megabytes(long bytes) =>
        (bytes / (1 << 20)).ToString(System.Globalization.CultureInfo.InvariantCulture) + " MB";
}
