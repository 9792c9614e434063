namespace Reel.Desktop.Cli;

/// <summary>Writes a scene's meshes as OBJ text for the "export-obj" command.</summary>
public interface IObjExporter
{
    /// <summary>
    /// Exports scene <paramref name="scene"/> into <paramref name="outputFolder"/> when one is given (otherwise
    /// the export settings' own data folder): one file per mesh, or the merged files when <paramref name="combined"/>;
    /// returns the exit code.
    /// </summary>
    int Export(string? contentFolder, int scene, string? outputFolder, bool combined, TextWriter output);
}
