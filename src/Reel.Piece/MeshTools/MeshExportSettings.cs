using System.Globalization;

namespace Reel.Piece.MeshTools;

/// <summary>
/// Where mesh exports go. Export files are named by plain joining: <see cref="DataPath"/>, then the save path,
/// then the file name, then the sub-mesh index, then ".obj", with nothing in between, so the save path
/// normally begins and ends with a separator ("/Export/"). A name that would land outside
/// <see cref="DataPath"/> is refused.
/// </summary>
public static class MeshExportSettings
{
    private static string _dataPath = DefaultDataPath();

    /// <summary>
    /// The application's data folder, under which every export is written; by default "Reel" in the user's
    /// local application data folder. Tests point it at a temporary folder.
    /// </summary>
    public static string DataPath
    {
        get => _dataPath;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            _dataPath = value;
        }
    }

    /// <summary>
    /// The export file name for sub-mesh <paramref name="subMeshIndex"/>: <see cref="DataPath"/> + <paramref name="savePath"/>
    /// + <paramref name="filename"/> + the index in decimal + ".obj".
    /// </summary>
    /// <exception cref="ArgumentException">The name would lie outside <see cref="DataPath"/> (for example through ".."
    /// or a save path that does not begin with a separator), or is not a valid path.</exception>
    public static string ExportFileName(string savePath, string filename, int subMeshIndex)
    {
        ArgumentNullException.ThrowIfNull(savePath);
        ArgumentNullException.ThrowIfNull(filename);
        string dataPath = _dataPath;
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
        string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(string.IsNullOrEmpty(local) ? AppContext.BaseDirectory : local, "Reel");
    }
}
