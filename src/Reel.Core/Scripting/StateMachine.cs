namespace Reel.Core;

/// <summary>A scripted state machine carried by a scene: named states with actions, and named variables.</summary>
public sealed class StateMachine : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vec3> _vec3s = new(StringComparer.Ordinal);

    /// <summary>The current state's name.</summary>
    public string CurrentState { get; private set; } = string.Empty;

    /// <summary>Enters the state named <paramref name="name"/>.</summary>
    public void SetState(string name) => CurrentState = name;

    public bool GetBool(string name) => _bools.GetValueOrDefault(name);

    public void SetBool(string name, bool value) => _bools[name] = value;

    public Vec3 GetVec3(string name) => _vec3s.GetValueOrDefault(name);

    public void SetVec3(string name, Vec3 value) => _vec3s[name] = value;
}
