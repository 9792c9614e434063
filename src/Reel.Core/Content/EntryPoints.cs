using System.Globalization;
using System.Reflection;

namespace Reel.Core;

/// <summary>
/// Finds component operations by name and binds them, with their arguments, into plain actions. Content
/// (state machines, gaze item events, event bindings, authoring commands) binds through here when a scene
/// loads; animation events can do the same when a controller is attached.
/// </summary>
public static class EntryPoints
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    // Operations by kind, name and argument count, searched once each.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type Kind, string Name, int Count), EntryPoint[]> Found = new();

    /// <summary>
    /// The operations named <paramref name="name"/> on <paramref name="kind"/> (its own and inherited ones,
    /// public or private) that take <paramref name="argCount"/> arguments; a writable property counts as an
    /// operation of one argument. Nearest declarations come first.
    /// </summary>
    public static IReadOnlyList<EntryPoint> Find(Type kind, string name, int argCount)
    {
        ArgumentNullException.ThrowIfNull(kind);
        return Found.GetOrAdd((kind, name, argCount), static key => Search(key.Kind, key.Name, key.Count));
    }

    private static EntryPoint[] Search(Type kind, string name, int argCount)
    {
        var found = new List<EntryPoint>();
        for (Type? k = kind; k is not null && k != typeof(object); k = k.BaseType)
        {
            foreach (MethodInfo m in k.GetMethods(Declared))
            {
                if (m.Name == name && !m.IsGenericMethodDefinition && !m.IsSpecialName && m.GetParameters().Length == argCount
                    && m.GetParameters().All(p => !p.ParameterType.IsByRef) && ContentAccess.RefuseOperation(m) is null)
                {
                    found.Add(EntryPoint.For(kind, m));
                }
            }

            if (argCount == 1)
            {
                PropertyInfo? p = k.GetProperty(name, Declared);
                if (p is { SetMethod: not null } && p.GetIndexParameters().Length == 0 && ContentAccess.RefuseSetter(p) is null)
                {
                    found.Add(EntryPoint.For(kind, p));
                }
            }
        }

        return found.ToArray();
    }

    /// <summary>Names of every operation of <paramref name="kind"/> content may call, for hints.</summary>
    public static IReadOnlyList<string> Names(Type kind)
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        for (Type? k = kind; k is not null && k != typeof(Component) && k != typeof(object); k = k.BaseType)
        {
            foreach (MethodInfo m in k.GetMethods(Declared))
            {
                if (ContentAccess.RefuseOperation(m) is null)
                {
                    names.Add(m.Name);
                }
            }

            foreach (PropertyInfo p in k.GetProperties(Declared))
            {
                if (p.GetIndexParameters().Length == 0 && ContentAccess.RefuseSetter(p) is null)
                {
                    names.Add(p.Name);
                }
            }
        }

        return names.ToArray();
    }

    /// <summary>
    /// Why a member named <paramref name="name"/> of <paramref name="kind"/> (a method, or a property set as an
    /// operation) is not content's to call, when there is one and none that may be called; else none.
    /// </summary>
    public static string? Refusal(Type kind, string name)
    {
        ArgumentNullException.ThrowIfNull(kind);
        string? why = null;
        for (Type? k = kind; k is not null; k = k.BaseType)
        {
            foreach (MethodInfo m in k.GetMethods(Declared))
            {
                if (m.Name == name)
                {
                    why ??= ContentAccess.RefuseOperation(m);
                }
            }

            if (k.GetProperty(name, Declared) is { } p)
            {
                why ??= ContentAccess.RefuseSetter(p);
            }

            // An accessor written by its own name ("set_Slot") is a special name.
            if (name.StartsWith("set_", StringComparison.Ordinal) || name.StartsWith("get_", StringComparison.Ordinal))
            {
                if (k.GetProperty(name[4..], Declared) is not null)
                {
                    why ??= "an accessor or compiler-made method, not an operation content may call";
                }
            }
        }

        return why;
    }

    /// <summary>
    /// Binds operation <paramref name="operation"/> of the component of kind <paramref name="componentKind"/>
    /// on <paramref name="node"/> (any component that has the operation when the kind is empty), with argument
    /// values given as a plain tree: numbers as double, bool, string, lists of numbers for vectors and colours,
    /// enum values by name, node paths ("/Rig/Camera", or relative to <paramref name="node"/>) and component
    /// references ("/Tape#Tape"). Values already of the parameter types pass as they are.
    /// </summary>
    public static bool TryBind(Node node, string? componentKind, string operation, IReadOnlyList<object?> args, out Action? action, out string error)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(args);
        action = null;
        if (string.IsNullOrEmpty(componentKind))
        {
            foreach (Component c in node.Components)
            {
                if (Find(c.GetType(), operation, args.Count).Count > 0)
                {
                    return TryBind(c, operation, args, out action, out error);
                }
            }

            error = "no component on " + node.Path + " has an operation \"" + operation + "\" taking " + Count(args.Count);
            return false;
        }

        Type? kind = ComponentKinds.Find(componentKind, out error);
        if (kind is null)
        {
            return false;
        }

        Component? target = node.GetComponent(kind);
        if (target is null)
        {
            error = node.Path + " has no " + kind.Name + " component";
            return false;
        }

        return TryBind(target, operation, args, out action, out error);
    }

    /// <summary>Binds <paramref name="operation"/> of <paramref name="target"/>, arguments as in the overload taking a node.</summary>
    public static bool TryBind(Component target, string operation, IReadOnlyList<object?> args, out Action? action, out string error)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(args);
        action = null;
        IReadOnlyList<EntryPoint> candidates = Find(target.GetType(), operation, args.Count);
        if (candidates.Count == 0)
        {
            error = Refusal(target.GetType(), operation) is { } why
                ? "\"" + target.GetType().Name + "." + operation + "\": " + why
                : target.GetType().Name + " has no operation \"" + operation + "\" taking " + Count(args.Count)
                    + "; its operations: " + NameHints.List(Names(target.GetType()));
            return false;
        }

        error = string.Empty;
        foreach (EntryPoint ep in candidates)
        {
            var values = new object?[args.Count];
            bool ok = true;
            for (int i = 0; i < values.Length && ok; i++)
            {
                ok = TryConvert(args[i], ep.ParameterTypes[i], target.Node, out values[i], out string why);
                if (!ok)
                {
                    error = "argument " + (i + 1).ToString(CultureInfo.InvariantCulture) + " of " + ep.Signature + ": " + why;
                }
            }

            if (ok)
            {
                action = ep.Bind(target, values);
                error = string.Empty;
                return true;
            }
        }

        return false;
    }

    /// <summary>Converts a plain value to <paramref name="type"/>; paths are read from <paramref name="context"/>.</summary>
    public static bool TryConvert(object? plain, Type type, Node context, out object? value, out string error)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(context);
        value = null;
        error = string.Empty;
        if (plain is not null && type.IsInstanceOfType(plain) && plain is not double)
        {
            value = plain;
            return true;
        }

        Type t = Nullable.GetUnderlyingType(type) ?? type;
        if (plain is null)
        {
            if (!t.IsValueType || t != type)
            {
                return true;
            }

            error = "expected " + ReferencePages.TypeText(t) + ", found nothing";
            return false;
        }

        switch (plain)
        {
            case double d when t == typeof(float):
                if (!YamlText.FitsFloat(d))
                {
                    error = d.ToString(CultureInfo.InvariantCulture) + " is out of range for a number";
                    return false;
                }

                value = (float)d;
                return true;
            case double d when t == typeof(double):
                value = d;
                return true;
            case double d when t == typeof(int):
                if (d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue)
                {
                    error = "expected a whole number in the range of Int32, found " + d.ToString(CultureInfo.InvariantCulture);
                    return false;
                }

                value = (int)d;
                return true;
            case string s when t.IsEnum:
                if (Enum.GetNames(t).Contains(s, StringComparer.Ordinal))
                {
                    value = Enum.Parse(t, s);
                    return true;
                }

                error = "\"" + s + "\" is not a " + t.Name + "; one of " + NameHints.List(Enum.GetNames(t));
                return false;
            case string or IReadOnlyDictionary<string, object?> when t == typeof(Rgba):
                if (ColourValues.TryParse(plain, out Rgba colour))
                {
                    value = colour;
                    return true;
                }

                error = "expected a colour: " + ColourValues.Forms + ", found " + Describe(plain);
                return false;
            case List<object?> list when t == typeof(Vec3) || t == typeof(Vec2) || t == typeof(Rgba):
                return TryVector(list, t, out value, out error);
            case string path when t == typeof(Node):
                value = FindNode(context, path);
                error = value is null ? "no node at path \"" + path + "\"" : string.Empty;
                return value is not null;
            case string path when typeof(Component).IsAssignableFrom(t):
                return TryComponent(context, path, t, out value, out error);
        }

        error = "expected " + ReferencePages.TypeText(t) + ", found " + Describe(plain);
        return false;
    }

    private static bool TryVector(List<object?> list, Type t, out object? value, out string error)
    {
        value = null;
        int want = t == typeof(Vec2) ? 2 : t == typeof(Vec3) ? 3 : 4;
        var f = new float[4];
        f[3] = 1f;
        bool countOk = list.Count == want || (t == typeof(Rgba) && list.Count == 3);
        for (int i = 0; i < list.Count && countOk; i++)
        {
            if (list[i] is not double d || !YamlText.FitsFloat(d))
            {
                countOk = false;
                break;
            }

            f[i] = (float)d;
        }

        if (!countOk)
        {
            error = "expected a list of " + want.ToString(CultureInfo.InvariantCulture) + " numbers in the range of a float for a " + t.Name;
            return false;
        }

        error = string.Empty;
        value = t == typeof(Vec2) ? new Vec2(f[0], f[1]) : t == typeof(Vec3) ? new Vec3(f[0], f[1], f[2]) : new Rgba(f[0], f[1], f[2], f[3]);
        return true;
    }

    private static bool TryComponent(Node context, string reference, Type t, out object? value, out string error)
    {
        int hash = reference.LastIndexOf('#');
        string path = hash < 0 ? reference : reference[..hash];
        value = null;
        Node? node = FindNode(context, path);
        if (node is null)
        {
            error = "no node at path \"" + path + "\"";
            return false;
        }

        Type want = t;
        if (hash >= 0)
        {
            Type? kind = ComponentKinds.Find(reference[(hash + 1)..], out error);
            if (kind is null)
            {
                return false;
            }

            want = kind;
        }

        Component? c = node.GetComponent(want);
        if (c is null || !t.IsInstanceOfType(c))
        {
            error = node.Path + " has no " + want.Name + " component";
            return false;
        }

        value = c;
        error = string.Empty;
        return true;
    }

    /// <summary>A node by path: "/A/B" from the roots of the running world, else relative to <paramref name="from"/> ("." itself, ".." its parent).</summary>
    internal static Node? FindNode(Node from, string path)
    {
        if (path.StartsWith('/'))
        {
            return from.IsTemplate ? FindInTree(from.Root, path) : from.Engine.FindByPath(path);
        }

        Node? current = from;
        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = part switch
            {
                "." => current,
                ".." => current?.Parent,
                _ => current?.Find(part),
            };
            if (current is null)
            {
                return null;
            }
        }

        return current;
    }

    private static Node? FindInTree(Node root, string path)
    {
        string[] parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts[0] != root.Name)
        {
            return null;
        }

        return parts.Length == 1 ? root : root.Find(string.Join('/', parts.Skip(1)));
    }

    private static string Count(int n) => n == 1 ? "1 argument" : n.ToString(CultureInfo.InvariantCulture) + " arguments";

    private static string Describe(object plain) => plain switch
    {
        string s => "\"" + s + "\"",
        double d => d.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        List<object?> => "a list",
        _ => plain.GetType().Name,
    };
}
