namespace Reel.Core;

/// <summary>The kinds of value a state machine variable holds.</summary>
public enum VariableKind
{
    Bool,
    Int,
    Float,
    String,
    Vec3,
}
