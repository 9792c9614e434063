namespace Reel.Desktop.Cli;

/// <summary>Writes a scene's meshes as OBJ text for the "export-obj" command.</summary>
public interface IObjExporter
{
    /// <summary>
    /// Exports scene <paramref name="scene"/>, under <paramref name="outputFolder"/> when one is given (otherwise
    /// the export settings' own data folder); returns the exit code.
    /// </summary>
    int Export(string? contentFolder, int scene, string? outputFolder, TextWriter output);
}
