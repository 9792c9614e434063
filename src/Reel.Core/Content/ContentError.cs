namespace Reel.Core;

/// <summary>
/// One problem found in a content file: where it is (file, line, column), which field it concerns, what is
/// wrong and how to fix it.
/// </summary>
public sealed class ContentError
{
    /// <summary>A problem at <paramref name="line"/>:<paramref name="column"/> (from 1) of <paramref name="file"/>; empty <paramref name="field"/> or <paramref name="fix"/> leave those parts out of the line.</summary>
    public ContentError(string file, int line, int column, string field, string message, string fix)
    {
        File = file;
        Line = line;
        Column = column;
        Field = field;
        Message = message;
        Fix = fix;
    }

    /// <summary>The file, relative to the folder above content/ ("content/scenes/intro.yaml").</summary>
    public string File { get; }

    /// <summary>Line of the offending value, from 1.</summary>
    public int Line { get; }

    /// <summary>Column of the offending value, from 1.</summary>
    public int Column { get; }

    /// <summary>The field path ("/Rig/Camera#Camera.m_FieldOfView"); empty for file-level problems.</summary>
    public string Field { get; }

    /// <summary>What is wrong, as one sentence without the place ("-2 is out of range: it must be at least 0").</summary>
    public string Message { get; }

    /// <summary>What would fix the problem.</summary>
    public string Fix { get; }

    /// <summary>"file:line:column: field: message; fix".</summary>
    public override string ToString() =>
        File + ":" + Line.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":"
        + Column.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": "
        + (Field.Length > 0 ? Field + ": " : string.Empty) + Message + (Fix.Length > 0 ? " (" + Fix + ")" : string.Empty);
}
