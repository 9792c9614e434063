namespace Reel.Core;

/// <summary>
/// The one way a path written in content (a clip, texture or mesh file, a scene name, a listed file) becomes a
/// file path: it must be relative and stay inside the content folder, also once links are followed.
/// </summary>
public static class ContentPaths
{
    /// <summary>
    /// The full path of <paramref name="written"/> read relative to <paramref name="baseDirectory"/> (a folder
    /// inside <paramref name="contentRoot"/>), or none with the reason in <paramref name="error"/>: an empty or
    /// rooted path, or one that leads outside the content folder (through "..", or a link).
    /// </summary>
    public static string? Resolve(string contentRoot, string baseDirectory, string written, out string error)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        ArgumentNullException.ThrowIfNull(baseDirectory);
        ArgumentNullException.ThrowIfNull(written);
        if (written.Length == 0)
        {
            error = "the path is empty";
            return null;
        }

        if (Path.IsPathRooted(written) || written.StartsWith('\\') || (written.Length > 1 && written[1] == ':'))
        {
            error = "\"" + written + "\" is a rooted path; content paths are relative to " + Describe(contentRoot, baseDirectory);
            return null;
        }

        string full = Path.GetFullPath(Path.Combine(baseDirectory, written));
        return Inside(contentRoot, full, out error) ? full : Fail(written, ref error);
    }

    /// <summary>
    /// Whether <paramref name="fullPath"/> lies inside <paramref name="contentRoot"/> once every link along it
    /// is followed; <paramref name="error"/> says where it leads otherwise.
    /// </summary>
    public static bool Inside(string contentRoot, string fullPath, out string error)
    {
        string root = RealPath(Path.GetFullPath(contentRoot));
        string real = RealPath(Path.GetFullPath(fullPath));
        if (IsUnder(root, real))
        {
            error = string.Empty;
            return true;
        }

        error = "leads outside the content folder (to " + Display(contentRoot, real) + ")";
        return false;
    }

    /// <summary>
    /// <paramref name="path"/> as messages show it: a path inside the folder that holds
    /// <paramref name="contentRoot"/> relative to that folder, with "/" separators ("content/assets/hum.wav"), so
    /// content files read the same wherever the content lies; any other path (an output folder the user gave, the
    /// target of a link far out of the content folder) as it is.
    /// </summary>
    public static string Display(string contentRoot, string path)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        ArgumentNullException.ThrowIfNull(path);
        string top = Top(contentRoot);
        string full;
        try
        {
            full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        }
        catch (ArgumentException)
        {
            return path;
        }

        return IsUnder(top, full) && full.Length > top.Length ? Path.GetRelativePath(top, full).Replace('\\', '/') : path;
    }

    /// <summary>
    /// <paramref name="text"/> (a message that may quote full paths, such as a library's exception message) with
    /// every path inside the folder that holds <paramref name="contentRoot"/> written as <see cref="Display"/> writes it.
    /// </summary>
    public static string InMessage(string contentRoot, string text)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        ArgumentNullException.ThrowIfNull(text);
        string top = Top(contentRoot) + Path.DirectorySeparatorChar;
        return text.Contains(top, StringComparison.Ordinal) ? text.Replace(top, string.Empty, StringComparison.Ordinal) : text;
    }

    /// <summary>The folder that holds the content folder: the one content paths in messages start from.</summary>
    private static string Top(string contentRoot)
    {
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentRoot));
        return Path.GetDirectoryName(root) is { Length: > 0 } parent ? Path.TrimEndingDirectorySeparator(parent) : root;
    }

    private static string? Fail(string written, ref string error)
    {
        error = "\"" + written + "\" " + error;
        return null;
    }

    private static string Describe(string root, string baseDirectory)
    {
        string rel = Path.GetRelativePath(root, baseDirectory).Replace('\\', '/');
        return rel == "." ? "the content folder" : "the content folder's " + rel + "/";
    }

    private static bool IsUnder(string root, string path)
    {
        string r = Path.TrimEndingDirectorySeparator(root);
        return string.Equals(path, r, StringComparison.Ordinal)
            || path.StartsWith(r + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>The path with every link along it followed, as far as the parts exist.</summary>
    private static string RealPath(string full, int depth = 0)
    {
        string current = Path.GetPathRoot(full) ?? string.Empty;
        string[] parts = full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < parts.Length; i++)
        {
            string next = Path.Combine(current, parts[i]);
            FileSystemInfo? info = Directory.Exists(next) ? new DirectoryInfo(next) : File.Exists(next) ? new FileInfo(next) : null;
            try
            {
                // Links are followed to their last target; a missing part ends the walk, the rest is kept as written.
                if (info?.LinkTarget is not null && depth < 32 && info.ResolveLinkTarget(returnFinalTarget: true) is { } target)
                {
                    next = RealPath(Path.GetFullPath(target.FullName), depth + 1);
                }
            }
            catch (IOException)
            {
                // A link loop or an unreadable link: keep the link's own path, which the file read then reports.
            }

            current = next;
            if (info is null)
            {
                return Path.Combine(current, Path.Combine(parts[(i + 1)..]));
            }
        }

        return current;
    }
}
