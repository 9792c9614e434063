namespace Reel.Core;

/// <summary>
/// Folds a line written again and again (the same error every frame) into the line once and a count: a run of
/// one line is passed on once, and when another line comes (or at <see cref="Flush"/>) one more line says how
/// many times it came again, "… (the line above 624 times more)". The lines themselves stay as written.
/// </summary>
public sealed class RepeatedLines
{
    private readonly Action<string> _out;
    private string? _last;
    private long _more;

    /// <summary>A folder passing lines on to <paramref name="output"/>, with nothing written yet.</summary>
    public RepeatedLines(Action<string> output) => _out = output;

    /// <summary>Passes <paramref name="line"/> on, unless it is the line passed on last: then it is counted.</summary>
    public void Write(string line)
    {
        if (_last is not null && string.Equals(line, _last, StringComparison.Ordinal))
        {
            _more++;
            return;
        }

        Flush();
        _out(line);
        _last = line;
    }

    /// <summary>Writes the count of the repeats held back, if any (call before the output closes).</summary>
    public void Flush()
    {
        if (_more > 0)
        {
            _out("… (the line above " + NumberText.Count(_more, "time") + " more)");
            _more = 0;
        }
    }
}
