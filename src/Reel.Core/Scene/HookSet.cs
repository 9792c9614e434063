/*
 * Finds by reflection which virtual methods first declared on Component a type overrides, and
 * caches the answer per type as flags, so later lookups skip the reflection.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Reel.Core;

/// <summary>Which hooks a component type overrides, worked out once per type.</summary>
[Flags]
internal enum HookSet
{
    /// <summary>
    /// Member names must equal the hook methods' names, since Compute parses one from the other; a
    /// mismatch drops the hook silently.
    /// </summary>
    None = 0,
    OnCreate = 1 << 0,
    OnEnable = 1 << 1,
    OnDisable = 1 << 2,
    Start = 1 << 3,
    Update = 1 << 4,
    LateUpdate = 1 << 5,
    FixedUpdate = 1 << 6,
    OnTriggerEnter = 1 << 7,
    OnPauseChanged = 1 << 8,
    OnSceneLoaded = 1 << 9,
    OnDebugDraw = 1 << 10,
}

internal static class HookSets
{
    private static readonly ConcurrentDictionary<Type, HookSet> Cache = new();

    public static bool Has(this HookSet set, HookSet hook) => (set & hook) != 0;

    public static HookSet For(Type type) => Cache.GetOrAdd(type, Compute);

    private static HookSet Compute(Type type)
    {
        HookSet set = HookSet.None;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Climbing the bases counts overrides inherited from intermediate classes; stopping at
        // Component keeps its own declarations out.
        for (Type? t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                // A same-named method declared with new has a different base definition, so it is
                // not counted.
                if (m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Component)
                    && Enum.TryParse(m.Name, out HookSet hook))
                {
                    // Overriding Start and Update gives 8 | 16 = 24.
                    set |= hook;
                }
            }
        }

        return set;
    }
}
