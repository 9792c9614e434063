using System.Reflection;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Reel.Core;

/// <summary>
/// The first sentence of a type's or member's own documentation, read from the XML documentation file the
/// build writes beside each assembly; empty where there is none.
/// </summary>
internal sealed partial class CodeDocs
{
    private readonly Dictionary<string, string> _summaries = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> _read = new();

    public string Of(Type type) => Summary(type.Assembly, "T:" + Name(type));

    public string Of(Type owner, string member, bool property) =>
        Summary(owner.Assembly, (property ? "P:" : "F:") + Name(owner) + "." + member);

    private static string Name(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    private string Summary(Assembly assembly, string id)
    {
        if (_read.Add(assembly))
        {
            Load(assembly);
        }

        return _summaries.GetValueOrDefault(id, string.Empty);
    }

    private void Load(Assembly assembly)
    {
        string xml = Path.ChangeExtension(assembly.Location, ".xml");
        if (assembly.Location.Length == 0 || !File.Exists(xml))
        {
            return;
        }

        foreach (XElement member in XDocument.Load(xml).Descendants("member"))
        {
            // A partial type has a summary per part; the longest is the type's own, the others name their part.
            if (member.Attribute("name")?.Value is { } name && member.Elements("summary").MaxBy(e => e.Value.Length) is { } summary)
            {
                _summaries[name] = FirstSentence(summary);
            }
        }
    }

    // The text with references written as their names, on one line, up to the first full stop that ends a sentence.
    private static string FirstSentence(XElement summary)
    {
        string text = string.Concat(summary.Nodes().Select(n => n switch
        {
            XText t => t.Value,
            XElement { Name.LocalName: "see" or "seealso" } e => Short(e.Attribute("cref")?.Value ?? e.Attribute("langword")?.Value ?? e.Value),
            XElement { Name.LocalName: "paramref" or "typeparamref" } e => e.Attribute("name")?.Value ?? string.Empty,
            XElement e => e.Value,
            _ => string.Empty,
        }));
        text = Spaces().Replace(text, " ").Trim();
        Match end = SentenceEnd().Match(text);
        return end.Success ? text[..(end.Index + 1)] : text;
    }

    private static string Short(string cref)
    {
        string name = cref.Contains(':', StringComparison.Ordinal) ? cref[(cref.IndexOf(':') + 1)..] : cref;
        int paren = name.IndexOf('(');
        if (paren >= 0)
        {
            name = name[..paren];
        }

        return name.Split('.')[^1];
    }

    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();

    [GeneratedRegex(@"[.!?](?=\s|$)")]
    private static partial Regex SentenceEnd();
}
