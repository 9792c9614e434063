namespace Reel.Core;

/// <summary>A state machine variable's value with its kind; a value type, so writing one allocates nothing.</summary>
public readonly record struct VariableValue(VariableKind Kind, bool Bool = false, int Int = 0, float Float = 0f, string? String = null, Vec3 Vec3 = default)
{
    /// <summary>A <see cref="VariableKind.Bool"/> value.</summary>
    public static VariableValue Of(bool v) => new(VariableKind.Bool, Bool: v);

    /// <summary>An <see cref="VariableKind.Int"/> value.</summary>
    public static VariableValue Of(int v) => new(VariableKind.Int, Int: v);

    /// <summary>A <see cref="VariableKind.Float"/> value.</summary>
    public static VariableValue Of(float v) => new(VariableKind.Float, Float: v);

    /// <summary>A <see cref="VariableKind.String"/> value; null reads back as the empty text through <see cref="StateMachine.GetString"/>.</summary>
    public static VariableValue Of(string v) => new(VariableKind.String, String: v);

    /// <summary>A <see cref="VariableKind.Vec3"/> value.</summary>
    public static VariableValue Of(Vec3 v) => new(VariableKind.Vec3, Vec3: v);
}
