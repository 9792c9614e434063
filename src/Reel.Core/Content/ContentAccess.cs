using System.Reflection;

namespace Reel.Core;

/// <summary>
/// The one allow-list of what content may reach in the engine, used by every resolver: authored values, calls
/// (<c>call:</c>), handler strings, animation events and authoring commands. Content may give the fields of the
/// piece's components (public or not) and the engine's public fields, never one marked
/// <see cref="CodeOnlyAttribute"/> or <see cref="NonSerializedAttribute"/>, nor the engine's own bookkeeping (its
/// non-public members: slots, mixer positions, instance lists). It may call the operations of the piece's
/// components (public or not) and the engine's public operations, never a lifecycle hook, an accessor or other
/// special name, nor a method of the component base class (its public settable properties, such as Enabled, are
/// the engine's public operations). Each refusal says why, for a located error.
/// </summary>
public static class ContentAccess
{
    private static readonly Assembly EngineAssembly = typeof(Component).Assembly;

    /// <summary>Why content may not give <paramref name="member"/> a value, or none when it may.</summary>
    public static string? RefuseField(MemberInfo member)
    {
        ArgumentNullException.ThrowIfNull(member);
        if (member.IsDefined(typeof(CodeOnlyAttribute), inherit: true))
        {
            return "written only by code, not an authored field";
        }

        bool open = member switch
        {
            FieldInfo f => f.IsPublic,
            PropertyInfo p => p.SetMethod is { IsPublic: true },
            _ => false,
        };
        if (member.DeclaringType is { } declaring && IsEngine(declaring) && !open)
        {
            return "engine bookkeeping, not an authored field";
        }

        if (IsNotSerialized(member))
        {
            return "run-time state (marked NonSerialized), not an authored field";
        }

        return null;
    }

    /// <summary>Why content may not call <paramref name="method"/>, or none when it may.</summary>
    public static string? RefuseOperation(MethodInfo method)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (method.IsStatic)
        {
            return "not an operation of the component";
        }

        Type? baseDeclaring = method.GetBaseDefinition().DeclaringType;
        if (baseDeclaring == typeof(Component) && method.IsVirtual)
        {
            return "a lifecycle hook the engine calls, not an operation content may call";
        }

        if (method.DeclaringType == typeof(Component) || method.DeclaringType == typeof(object) || baseDeclaring == typeof(object))
        {
            return "a member of the engine's component base, not an operation content may call";
        }

        if (method.IsSpecialName || method.Name.Contains('<', StringComparison.Ordinal))
        {
            return "an accessor or compiler-made method, not an operation content may call";
        }

        if (method.DeclaringType is { } declaring && IsEngine(declaring) && !method.IsPublic)
        {
            return "engine internals, not an operation content may call";
        }

        return null;
    }

    /// <summary>Why content may not set <paramref name="property"/> as an operation of one argument, or none.</summary>
    public static string? RefuseSetter(PropertyInfo property)
    {
        ArgumentNullException.ThrowIfNull(property);
        if (property.SetMethod is not { } setter)
        {
            return "a read-only property";
        }

        return property.DeclaringType is { } declaring && IsEngine(declaring) && !setter.IsPublic
            ? "engine bookkeeping, not an operation content may call"
            : RefuseField(property);
    }

    // The marker is kept as a flag of the field, not as an attribute; an auto-property carries it on its backing field.
    // (The flag belongs to an old serializer; here it is the engine's own "not authored" marker, so it is read as such.)
#pragma warning disable SYSLIB0050
    private static bool IsNotSerialized(MemberInfo member) => member switch
    {
        FieldInfo f => (f.Attributes & FieldAttributes.NotSerialized) != 0,
        PropertyInfo p => p.DeclaringType?.GetField("<" + p.Name + ">k__BackingField", BindingFlags.Instance | BindingFlags.NonPublic) is { } backing
            && (backing.Attributes & FieldAttributes.NotSerialized) != 0,
        _ => false,
    };
#pragma warning restore SYSLIB0050

    /// <summary>Whether a type is the engine's own (its internals are not content's to reach).</summary>
    public static bool IsEngine(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return type.Assembly == EngineAssembly;
    }
}
