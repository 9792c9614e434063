namespace Reel.Core;

/// <summary>
/// The engine's log: single lines at one level. Every line goes to the in-memory record (which tests read),
/// to the console when echoing is on, and to whoever listens (the desktop's log file keeps every line). The
/// record is a window of the most recent lines, so a program left running for days stays the same size.
/// </summary>
public sealed class Log
{
    /// <summary>The lines the in-memory record keeps by default.</summary>
    public const int DefaultCapacity = 10_000;

    private readonly List<string> _lines = new();
    private readonly int _capacity;

    /// <summary>
    /// An empty log that keeps the last <paramref name="capacity"/> lines or so (past it the oldest tenth is
    /// dropped at once), echoing each to standard output when <paramref name="echoToConsole"/> is set.
    /// </summary>
    public Log(bool echoToConsole = false, int capacity = DefaultCapacity)
    {
        EchoToConsole = echoToConsole;
        _capacity = capacity;
    }

    /// <summary>Whether lines are also written to standard output.</summary>
    public bool EchoToConsole { get; set; }

    /// <summary>Called with every line after it is recorded; the desktop program shows recent lines with it.</summary>
    public event Action<string>? LineWritten;

    /// <summary>The recorded lines, oldest first; the oldest are dropped past the capacity.</summary>
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>How many lines have been written since start-up, dropped ones included.</summary>
    public long Count { get; private set; }

    /// <summary>
    /// Records <paramref name="line"/>, echoes it when echoing is on and tells the listeners, before returning.
    /// It takes no lock, so lines are written from the main thread only.
    /// </summary>
    public void Write(string line)
    {
        if (_lines.Count >= _capacity)
        {
            _lines.RemoveRange(0, Math.Max(1, _capacity / 10));
        }

        _lines.Add(line);
        Count++;
        if (EchoToConsole)
        {
            Console.Out.WriteLine(line);
        }

        LineWritten?.Invoke(line);
    }

    /// <summary>Forgets the recorded lines (the count keeps running).</summary>
    public void Clear() => _lines.Clear();

    /// <summary>Whether any recorded line contains <paramref name="text"/>.</summary>
    public bool Contains(string text)
    {
        foreach (string l in _lines)
        {
            if (l.Contains(text, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
