/*
 * Builds a tiny content folder with one scene and one sound that holds bad samples, then runs
 * FolderValidator on it and reads the printed lines. The constructor writes the folder before each
 * case, and the broken case overwrites the scene to add an error beside the warning.
 */
using Reel.Desktop.Cli;
using Xunit;

namespace Reel.Desktop.Tests.Cli;

/// <summary>validate prints what loads but not as written as warnings, which never fail the check.</summary>
public sealed class ValidateWarningTests : IDisposable
{
    private const string Warning = "warning: content/assets/hum.wav: 2 samples were not numbers (NaN or infinite) and play as silence.";

    private readonly string _top = Directory.CreateTempSubdirectory("reel-validate-warn-").FullName;

    private string Content => Path.Combine(_top, "content");

    public ValidateWarningTests()
    {
        Directory.CreateDirectory(Path.Combine(Content, "assets"));
        Directory.CreateDirectory(Path.Combine(Content, "scenes"));
        File.WriteAllText(Path.Combine(Content, "build.yaml"), "scenes:\n  - only\n");
        File.WriteAllText(Path.Combine(Content, "scenes", "only.yaml"), "nodes:\n  - name: Empty\n");
        File.WriteAllText(Path.Combine(Content, "assets", "sounds.yaml"), "hum:\n  kind: clip\n  file: hum.wav\n");
        // Of these four samples NaN and positive infinity are not numbers, which gives the 2 in
        // Warning; 0.5 and 0 are not counted.
        File.WriteAllBytes(Path.Combine(Content, "assets", "hum.wav"), FloatWav.Mono(0.5f, float.NaN, 0f, float.PositiveInfinity));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_sound_with_samples_that_are_not_numbers_is_a_warning_with_or_without_errors(bool broken, int code)
    {
        if (broken)
        {
            // A component kind that does not exist is an error, so the exit code becomes 1 while
            // the warning must still be printed.
            File.WriteAllText(Path.Combine(Content, "scenes", "only.yaml"), "nodes:\n  - name: Box\n    components:\n      - NoSuchKind: {}\n");
        }

        var output = new StringWriter();
        // Finding no glslang keeps the result the same whether or not the machine has the shader
        // compiler.
        Assert.Equal(code, new FolderValidator { FindGlslang = () => null }.Validate(Content, output));
        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Passes only if exactly one line equals Warning, so a warning printed twice fails too.
        Assert.Single(lines, Warning);
        if (!broken)
        {
            // The one asset is hum, and it is counted in spite of its warning.
            Assert.Equal("Content in content/ is sound: 1 scene in the build list, 0 templates, 1 asset.", lines[^1]);
        }
    }

    public void Dispose() => Directory.Delete(_top, recursive: true);
}
