namespace Reel.Core;

/// <summary>One line of the help: an input (a key, a mouse button, a combination) and what it does.</summary>
public readonly record struct InputHint(string Input, string Action);

/// <summary>
/// A component that answers keys or mouse buttons. The help overlay asks every enabled component of the
/// running scene, so what it lists is what works there.
/// </summary>
public interface IInputHints
{
    /// <summary>Adds a hint for each input this component answers as it is set up now.</summary>
    void AddInputHints(ICollection<InputHint> hints);
}
