namespace Reel.Desktop.Cli;

/// <summary>
/// The whole log of a window run, one line at a time, flushed as it goes so that it survives a crash. It goes
/// where it is asked to, else to reel.log in the user's state folder ($XDG_STATE_HOME, or ~/.local/state, or
/// the local application data folder), else beside the program; each run replaces the previous run's file.
/// </summary>
internal sealed class LogFile : IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();

    private LogFile(string path, StreamWriter writer)
    {
        Path = path;
        _writer = writer;
    }

    /// <summary>The file's full path.</summary>
    public string Path { get; }

    /// <summary>
    /// Opens <paramref name="requested"/>, or the first default place that can be written; none (with the
    /// reason in <paramref name="problem"/>) when no place can.
    /// </summary>
    public static LogFile? Open(string? requested, out string? problem)
    {
        problem = null;
        IEnumerable<string> places = requested is not null ? [requested] : DefaultPlaces();
        foreach (string place in places)
        {
            try
            {
                string full = System.IO.Path.GetFullPath(place);
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
                var stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
                return new LogFile(full, new StreamWriter(stream) { AutoFlush = true });
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
            {
                problem = ex.Message;
            }
        }

        return null;
    }

    /// <summary>Where the log goes when no file is asked for, most fitting first.</summary>
    public static IEnumerable<string> DefaultPlaces()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            if (local.Length > 0)
            {
                yield return System.IO.Path.Combine(local, "Reel", "reel.log");
            }
        }
        else
        {
            string? state = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (!string.IsNullOrEmpty(state) && System.IO.Path.IsPathRooted(state))
            {
                yield return System.IO.Path.Combine(state, "reel", "reel.log");
            }
            else if (home.Length > 0)
            {
                yield return System.IO.Path.Combine(home, ".local", "state", "reel", "reel.log");
            }
        }

        yield return System.IO.Path.Combine(AppContext.BaseDirectory, "reel.log");
    }

    /// <summary>Appends one line; a line that cannot be written (a full disk) is dropped, the run goes on.</summary>
    public void Write(string line)
    {
        lock (_gate)
        {
            try
            {
                _writer.WriteLine(line);
            }
            catch (IOException)
            {
                // The log file is a record, not the run: losing a line must not stop the piece.
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try
            {
                _writer.Dispose();
            }
            catch (IOException)
            {
                // As above: what could not be flushed is lost.
            }
        }
    }
}
