namespace Reel.Core;

/// <summary>The kinds of value a state machine variable holds.</summary>
public enum VariableKind
{
    /// <summary>True or false, in <see cref="VariableValue.Bool"/>.</summary>
    Bool,

    /// <summary>A whole number, in <see cref="VariableValue.Int"/>.</summary>
    Int,

    /// <summary>A float, in <see cref="VariableValue.Float"/>.</summary>
    Float,

    /// <summary>Text, in <see cref="VariableValue.String"/>.</summary>
    String,

    /// <summary>A vector (a position or direction), in <see cref="VariableValue.Vec3"/>.</summary>
    Vec3,
}
