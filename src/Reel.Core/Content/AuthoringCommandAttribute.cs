namespace Reel.Core;

/// <summary>
/// Marks a parameterless operation of a component as an authoring command: every component built from content
/// lists it in the engine's <see cref="AuthoringCommands"/> as "/Node#Kind.Operation".
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true, AllowMultiple = false)]
public sealed class AuthoringCommandAttribute : Attribute
{
}
