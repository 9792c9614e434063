namespace Reel.Core;

/// <summary>A state machine variable's value with its kind; a value type, so writing one allocates nothing.</summary>
public readonly record struct VariableValue(VariableKind Kind, bool Bool = false, int Int = 0, float Float = 0f, string? String = null, Vec3 Vec3 = default)
{
    public static VariableValue Of(bool v) => new(VariableKind.Bool, Bool: v);

    public static VariableValue Of(int v) => new(VariableKind.Int, Int: v);

    public static VariableValue Of(float v) => new(VariableKind.Float, Float: v);

    public static VariableValue Of(string v) => new(VariableKind.String, String: v);

    public static VariableValue Of(Vec3 v) => new(VariableKind.Vec3, Vec3: v);
}
