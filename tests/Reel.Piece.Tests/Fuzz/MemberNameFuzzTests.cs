using System.Globalization;
using System.Reflection;
using Reel.Core;
using Reel.Piece.Tests.Content;
using Xunit;

namespace Reel.Piece.Tests.Fuzz;

/// <summary>
/// A fuzz pass over member names: shipped scenes' values and calls renamed toward what content must not reach
/// (engine bookkeeping, run-time and code-only fields, lifecycle hooks, accessors, the component base's methods),
/// each of which must be a located error at the key that names it, so the scene is refused and nothing runs.
/// </summary>
public class MemberNameFuzzTests
{
    private const BindingFlags All = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static IEnumerable<Type> Kinds() =>
        typeof(Component).Assembly.GetTypes().Concat(typeof(PieceComponents).Assembly.GetTypes())
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t.IsPublic && !t.IsGenericTypeDefinition);

    /// <summary>Every member of every content kind that the allow-list refuses, as a field to give or an operation to call.</summary>
    private static List<(Type Kind, string Name, bool Field)> Forbidden()
    {
        var list = new List<(Type, string, bool)>();
        foreach (Type kind in Kinds())
        {
            for (Type? k = kind; k is not null && k != typeof(object); k = k.BaseType)
            {
                foreach (FieldInfo f in k.GetFields(All | BindingFlags.DeclaredOnly))
                {
                    if (k != typeof(Component) && !f.IsInitOnly && !f.IsLiteral && !f.Name.Contains('<', StringComparison.Ordinal) && ContentAccess.RefuseField(f) is not null)
                    {
                        list.Add((kind, f.Name, true));
                    }
                }

                foreach (MethodInfo m in k.GetMethods(All | BindingFlags.DeclaredOnly))
                {
                    if (!m.Name.Contains('<', StringComparison.Ordinal) && !m.IsGenericMethodDefinition && ContentAccess.RefuseOperation(m) is not null
                        && EntryPoints.Find(kind, m.Name, m.GetParameters().Length).Count == 0)
                    {
                        list.Add((kind, m.Name, false));
                    }
                }
            }
        }

        return list.Distinct().ToList();
    }

    [Fact]
    public void Member_names_turned_toward_what_content_may_not_reach_are_each_refused_at_their_key()
    {
        List<(Type Kind, string Name, bool Field)> forbidden = Forbidden();
        Assert.Contains(forbidden, f => f.Kind == typeof(MeshRenderer) && f.Name == "RenderSlot");
        Assert.Contains(forbidden, f => f.Kind == typeof(GazeItem) && f.Name == "RaiseOver" && !f.Field);
        ContentLibrary lib = ContentLibrary.Load(ShippedContent.Directory);
        var rng = new Random(32);
        var accepted = new List<string>();
        // A seeded sample of a few hundred, so the pass stays quick however many members the kinds grow.
        foreach ((Type kind, string name, bool field) in forbidden.OrderBy(_ => rng.Next()).Take(400))
        {
            string component = field
                ? kind.Name + ": { " + name + ": 0 }"
                : "StateMachine:\n          initial: A\n          states:\n            A:\n              actions:\n                - call: \"/Probe#" + kind.Name + "." + name + "\"";
            string others = field ? string.Empty : "\n      - " + kind.Name;
            string scene = "nodes:\n  - name: Probe\n    components:\n      - " + component + others + "\n";
            IReadOnlyList<ContentError> errors = lib.SceneFromText("fuzz", scene).Validate();
            string expect = field ? "not an authored field" : "not an operation content may call";
            bool refused = errors.Any(e => (e.Message.Contains(expect, StringComparison.Ordinal) || (field && e.Message.Contains("is written only by code", StringComparison.Ordinal)))
                && (field ? e.Field == "/Probe#" + kind.Name + "." + name : e.Message.Contains("/Probe#" + kind.Name + "." + name, StringComparison.Ordinal)));
            if (!refused)
            {
                accepted.Add(kind.Name + "." + name + (field ? " (field): " : " (operation): ") + string.Join("; ", errors.Select(e => e.ToString())));
            }
        }

        Assert.True(accepted.Count == 0, string.Join(Environment.NewLine, accepted.Take(20)) + Environment.NewLine
            + accepted.Count.ToString(CultureInfo.InvariantCulture) + " not refused");
    }
}
