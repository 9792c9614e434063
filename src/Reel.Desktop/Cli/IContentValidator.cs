namespace Reel.Desktop.Cli;

/// <summary>Checks all content for the "validate" command.</summary>
public interface IContentValidator
{
    /// <summary>Writes every problem found to <paramref name="output"/>; returns the exit code (0 when sound).</summary>
    int Validate(string? contentFolder, TextWriter output);
}
