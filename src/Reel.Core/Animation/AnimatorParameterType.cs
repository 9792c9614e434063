namespace Reel.Core;

/// <summary>The kinds of animator parameter.</summary>
public enum AnimatorParameterType
{
    /// <summary>A flag that keeps the value last set; transitions test it true or false.</summary>
    Bool,

    /// <summary>A number that transitions compare with a threshold (greater or less).</summary>
    Float,

    /// <summary>A flag that stays set until a transition that tests it is taken, which clears it.</summary>
    Trigger,
}
