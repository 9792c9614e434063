using System.Collections.Concurrent;
using System.Reflection;

namespace Reel.Core;

/// <summary>An authorable member of a component or record: a field, or a writable property when no field has the name.</summary>
internal sealed class MemberSlot
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public MemberSlot(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
        CodeOnly = field.IsDefined(typeof(CodeOnlyAttribute), inherit: true);
        Range = field.GetCustomAttribute<AuthoredRangeAttribute>();
        Refusal = ContentAccess.RefuseField(field);
        SceneIndex = field.IsDefined(typeof(SceneIndexAttribute), inherit: true);
    }

    public MemberSlot(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
        CodeOnly = property.IsDefined(typeof(CodeOnlyAttribute), inherit: true);
        Range = property.GetCustomAttribute<AuthoredRangeAttribute>();
        Refusal = ContentAccess.RefuseField(property);
        SceneIndex = property.IsDefined(typeof(SceneIndexAttribute), inherit: true);
    }

    public string Name { get; }

    public Type Type { get; }

    /// <summary>Whether only code writes the member (marked <see cref="CodeOnlyAttribute"/>), so content may not give it.</summary>
    public bool CodeOnly { get; }

    /// <summary>Why content may not give the member (see <see cref="ContentAccess"/>), or none when it may.</summary>
    public string? Refusal { get; }

    /// <summary>Whether the member holds an index into the build list (<see cref="SceneIndexAttribute"/>).</summary>
    public bool SceneIndex { get; }

    /// <summary>The range an authored number must fall in, when the member declares one.</summary>
    public AuthoredRangeAttribute? Range { get; }

    public void Set(object target, object? value)
    {
        if (_field is not null)
        {
            _field.SetValue(target, value);
        }
        else
        {
            _property!.SetValue(target, value);
        }
    }

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);
}

/// <summary>The authorable members of each type, worked out once per type and kept.</summary>
internal static class MemberTable
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MemberSlot>> Cache = new();

    public static Dictionary<string, MemberSlot> For(Type type) => Cache.GetOrAdd(type, Build);

    private static Dictionary<string, MemberSlot> Build(Type type)
    {
        var slots = new Dictionary<string, MemberSlot>(StringComparer.Ordinal);
        for (Type? k = type; k is not null && k != typeof(Component) && k != typeof(object) && k != typeof(ValueType); k = k.BaseType)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (FieldInfo f in k.GetFields(flags))
            {
                // Compiler-made backing fields and read-only fields are not authored values.
                if (f.IsInitOnly || f.Name.Contains('<', StringComparison.Ordinal) || f.IsLiteral)
                {
                    continue;
                }

                slots.TryAdd(f.Name, new MemberSlot(f));
            }

            foreach (PropertyInfo p in k.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length == 0 && p.SetMethod is { IsPublic: true } && p.GetMethod is not null)
                {
                    slots.TryAdd(p.Name, new MemberSlot(p));
                }
            }
        }

        return slots;
    }
}
