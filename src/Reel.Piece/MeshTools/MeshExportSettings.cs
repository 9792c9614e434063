using System.Globalization;

namespace Reel.Piece.MeshTools;

/// <summary>
/// Where mesh exports go. Export files are named by plain joining: the data folder, then the save path,
/// then the file name, then the sub-mesh index, then ".obj", with nothing in between, so the save path
/// normally begins and ends with a separator ("/Export/"). A name that would land outside the data folder
/// is refused.
/// </summary>
public static class MeshExportSettings
{
    /// <summary>
    /// The default data folder, under which exports go when the caller names no folder of its own: "Reel" in the
    /// user's local application data folder (~/.local/share/Reel on Linux, ~/Library/Application Support/Reel on
    /// macOS, %LOCALAPPDATA%\Reel on Windows). Fixed for the process: callers pass any other folder in.
    /// </summary>
    public static string DataPath { get; } = DefaultDataPath();

    /// <summary>The export file name under the default <see cref="DataPath"/>; see <see cref="ExportFileName(string, string, string, int)"/>.</summary>
    public static string ExportFileName(string savePath, string filename, int subMeshIndex) =>
        ExportFileName(DataPath, savePath, filename, subMeshIndex);

    /// <summary>
    /// The export file name for sub-mesh <paramref name="subMeshIndex"/>: <paramref name="dataPath"/> + <paramref name="savePath"/>
    /// + <paramref name="filename"/> + the index in decimal + ".obj".
    /// </summary>
    /// <exception cref="ArgumentException">The name would lie outside <paramref name="dataPath"/> (for example through ".."
    /// or a save path that does not begin with a separator), or is not a valid path.</exception>
    public static string ExportFileName(string dataPath, string savePath, string filename, int subMeshIndex)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataPath);
        ArgumentNullException.ThrowIfNull(savePath);
        ArgumentNullException.ThrowIfNull(filename);
        string name = dataPath + savePath + filename + subMeshIndex.ToString(CultureInfo.InvariantCulture) + ".obj";

        // The save path and file name come from authored data, so the joined name must stay inside the data folder.
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataPath)) + Path.DirectorySeparatorChar;
        string full = Path.GetFullPath(name);
        StringComparison comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            ? StringComparison.OrdinalIgnoreCase
            : StringComparison.Ordinal;
        if (!full.StartsWith(root, comparison) || full.Length == root.Length)
        {
            throw new ArgumentException("The export file \"" + name + "\" would lie outside the data folder \"" + root
                + "\"; give a save path that begins with a separator and stays inside it, such as \"/Export/\".", nameof(savePath));
        }

        return name;
    }

    private static string DefaultDataPath()
    {
        // DoNotVerify: on a fresh home ~/.local/share does not exist yet, and the exporters make the folder;
        // asking with verification would give nothing and send exports into the program's build folder.
        string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return Path.Combine(string.IsNullOrEmpty(local) ? AppContext.BaseDirectory : local, "Reel");
    }
}
