using System.Reflection;

namespace Reel.Core;

/// <summary>
/// Component kinds by class name: the engine's own, those of loaded assemblies marked
/// <see cref="ContentComponentsAttribute"/>, and those of assemblies registered by code. Content names a component by its class name ("Tape") or, to tell two apart, its full name.
/// </summary>
public static class ComponentKinds
{
    private static readonly object Gate = new();
    private static readonly HashSet<Assembly> Scanned = new();
    private static readonly Dictionary<string, List<Type>> ByName = new(StringComparer.Ordinal);
    private static bool _referencesLoaded;

    /// <summary>Adds an assembly's component kinds (for assemblies not yet loaded when content is read).</summary>
    public static void Register(Assembly assembly)
    {
        lock (Gate)
        {
            Scan(assembly);
        }
    }

    /// <summary>The component kind named <paramref name="name"/>, or none with the reason in <paramref name="error"/>.</summary>
    public static Type? Find(string name, out string error)
    {
        lock (Gate)
        {
            // Scanning assemblies is costly; it happens only for a name not seen yet.
            if (!ByName.ContainsKey(name))
            {
                Refresh();
            }

            if (ByName.TryGetValue(name, out List<Type>? types))
            {
                if (types.Count == 1)
                {
                    error = string.Empty;
                    return types[0];
                }

                error = "component kind \"" + name + "\" is ambiguous: " + NameHints.List(types.Select(t => t.FullName ?? t.Name))
                    + "; write the full name";
                return null;
            }

            error = "unknown component kind \"" + name + "\"";
            return null;
        }
    }

    /// <summary>Every known kind's short name, for hints.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (Gate)
            {
                Refresh();
                return ByName.Keys.Where(k => !k.Contains('.', StringComparison.Ordinal)).ToArray();
            }
        }
    }

    private static void Refresh()
    {
        if (!_referencesLoaded)
        {
            _referencesLoaded = true;
            // Assemblies load lazily: the program's referenced ones may not be loaded when content is first read.
            Assembly? entry = Assembly.GetEntryAssembly();
            if (entry is not null)
            {
                foreach (AssemblyName reference in entry.GetReferencedAssemblies())
                {
                    TryLoad(reference);
                }
            }
        }

        // Only the engine and assemblies marked as holding content components are found by themselves: a demo's
        // or a test's component is not something a content file may name.
        foreach (Assembly a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!Scanned.Contains(a) && (a == typeof(Component).Assembly || a.IsDefined(typeof(ContentComponentsAttribute), inherit: false)))
            {
                Scan(a);
            }
        }
    }

    private static void TryLoad(AssemblyName name)
    {
        try
        {
            Assembly.Load(name);
        }
        catch (IOException)
        {
            // Not every reference is present at run time; the ones that are not hold no components.
        }
        catch (BadImageFormatException)
        {
        }
    }

    private static void Scan(Assembly assembly)
    {
        if (!Scanned.Add(assembly) || assembly.IsDynamic)
        {
            return;
        }

        Assembly core = typeof(Component).Assembly;
        if (assembly != core && !assembly.GetReferencedAssemblies().Any(r => r.Name == core.GetName().Name))
        {
            return;
        }

        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            types = ex.Types.Where(t => t is not null).ToArray()!;
        }

        foreach (Type t in types)
        {
            if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t))
            {
                continue;
            }

            Add(t.Name, t);
            if (t.FullName is { } full)
            {
                Add(full, t);
            }
        }
    }

    private static void Add(string key, Type t)
    {
        if (!ByName.TryGetValue(key, out List<Type>? list))
        {
            list = new List<Type>();
            ByName[key] = list;
        }

        if (!list.Contains(t))
        {
            list.Add(t);
        }
    }
}
