/*
 * Cloning runs in two passes that share one map from originals to copies. CloneNode first builds
 * the node tree with freshly constructed components and notes each component pair; Clone then
 * fills the fields of those pairs through CopyValue. By then the tree's nodes and components are
 * in the map, so a field may point to a later sibling or a parent. CopyValue recurses through
 * arrays, lists and records, and rebuilds delegates part by part.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Reel.Core;

/// <summary>
/// Copies node trees with their components. References into the copied tree are pointed at the copies;
/// references outside it and shared assets stay as they are; plain records, arrays and lists are copied.
/// </summary>
internal static class NodeCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    public static Node Clone(Engine engine, Node original)
    {
        // Keys compare by reference, so two records that are equal by value still get separate
        // copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        Node copy = CloneNode(engine, original, null, map, pairs);
        foreach ((Component from, Component to) in pairs)
        {
            foreach (FieldInfo f in FieldsOf(from.GetType()))
            {
                f.SetValue(to, CopyValue(f.GetValue(from), map));
            }
        }

        return copy;
    }

    private static Node CloneNode(Engine engine, Node n, Node? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        Node copy = engine.CreateNode(n.Name, parent);
        map[n] = copy;
        copy.Layer = n.Layer;
        copy.LocalPosition = n.LocalPosition;
        copy.LocalRotation = n.LocalRotation;
        copy.LocalScale = n.LocalScale;
        copy.SurvivesSceneLoads = n.SurvivesSceneLoads;
        // Set before components and children are added, so they join a node that is already
        // inactive.
        if (!n.ActiveSelf)
        {
            copy.SetActive(false);
        }

        foreach (Component c in n.Components)
        {
            // Needs a public parameterless constructor. It runs here, so fields that FieldsOf
            // leaves out keep what it gave them.
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            cc.Enabled = c.Enabled;
            copy.AddComponent(cc);
            map[c] = cc;
            pairs.Add((c, cc));
        }

        foreach (Node child in n.Children)
        {
            CloneNode(engine, child, copy, map, pairs);
        }

        return copy;
    }

    /// <summary>
    /// Walks from the type up through its bases, because GetFields on a derived type does not
    /// return the private fields of a base. The walk stops at Component, whose own fields are left
    /// to CloneNode. The result is cached per type.
    /// </summary>
    internal static FieldInfo[] FieldsOf(Type type) => Fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (Type? k = t; k is not null && k != typeof(Component) && k != typeof(object); k = k.BaseType)
        {
            foreach (FieldInfo f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Run-time state a component makes for itself (own instances, scratch buffers) is not copied.
                if (!f.IsDefined(typeof(NonSerializedAttribute), false))
                {
                    list.Add(f);
                }
            }
        }

        return list.ToArray();
    });

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            // Without this case an Asset subclass from another assembly would reach the record
            // path below and be duplicated.
            case string or Asset or Engine or Type:
                return value;
            case Node or Component:
                return map.TryGetValue(value, out object? mapped) ? mapped : value;
            case Delegate d:
                return CopyDelegate(d, map);
        }

        Type type = value.GetType();
        if (type.IsValueType)
        {
            return value;
        }

        // Two fields that hold the same list end up sharing one copy, and a cycle ends here.
        if (map.TryGetValue(value, out object? seen))
        {
            return seen;
        }

        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            // Mapped before the elements are copied, so an element that refers back to the array
            // finds its copy.
            map[value] = copy;
            for (int i = 0; i < array.Length; i++)
            {
                copy.SetValue(CopyValue(array.GetValue(i), map), i);
            }

            return copy;
        }

        // Matches List<T> itself; a class derived from it goes on to the checks below.
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            // The count is passed as capacity, so the new list starts empty.
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            map[value] = copy;
            foreach (object? item in list)
            {
                copy.Add(CopyValue(item, map));
            }

            return copy;
        }

        if (((type.Namespace is { } ns && ns.StartsWith("System", StringComparison.Ordinal)) || type.Assembly == typeof(Engine).Assembly) && !IsRecord(type))
        {
            // Engine and framework objects (buffers, handles) are not part of a template's authored state.
            return value;
        }

        // No constructor runs, so fields marked NonSerialized stay null or zero in the copy.
        object rec = RuntimeHelpers.GetUninitializedObject(type);
        map[value] = rec;
        foreach (FieldInfo f in FieldsOf(type))
        {
            f.SetValue(rec, CopyValue(f.GetValue(value), map));
        }

        return rec;
    }

    private static bool IsRecord(Type type) => type.GetCustomAttribute<SerializableAttribute>() is not null;

    private static Delegate? CopyDelegate(Delegate d, Dictionary<object, object> map)
    {
        Delegate? result = null;
        // Each part can have its own target: with one handler on a cloned component and one on an
        // outside object, the first is rebound, the second is kept, and their order stays.
        foreach (Delegate part in d.GetInvocationList())
        {
            object? target = part.Target;
            // The map check makes one retargeted object serve each delegate that shares the
            // target.
            if (target is ICloneRetarget retarget && !map.ContainsKey(target))
            {
                // A bound call (an entry point with its arguments) follows its component into the copy.
                map[target] = retarget.Retarget(o => o is not null && map.TryGetValue(o, out object? m) ? m : o);
            }

            Delegate next = target is not null && map.TryGetValue(target, out object? mapped)
                ? Delegate.CreateDelegate(part.GetType(), mapped, part.Method)
                : part;
            result = Delegate.Combine(result, next);
        }

        return result;
    }
}
