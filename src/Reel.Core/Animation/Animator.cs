namespace Reel.Core;

/// <summary>
/// Plays an animation controller on its node's tree. The controller's node paths, event receivers and
/// transition targets are resolved once, when the animator first needs them (at start at the latest); each
/// every-frame hook then advances the layers by the frame's game delta times <see cref="Speed"/>, fires the
/// clip events passed, takes at most one transition per layer, and writes the pose, allocating nothing.
/// A disabled animator holds its pose and time.
/// </summary>
public sealed partial class Animator : Component
{
    /// <summary>The controller played (authored).</summary>
    public AnimatorController? m_Controller;

    // Each animator reports its own tree's problems once; a copy reports its own.
    [NonSerialized]
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    /// <summary>
    /// Finds the operations that an animation event calls on the animated node. The default binds component
    /// methods by name (<see cref="AnimationEventBinder.Resolve"/>); the content loader may replace it.
    /// </summary>
    public static Func<Node, AnimationEvent, Action?> EventResolver { get; set; } = AnimationEventBinder.Resolve;

    /// <summary>The controller played; setting another one rebinds and restarts from its default states.</summary>
    public AnimatorController? Controller
    {
        get => m_Controller;
        set => m_Controller = value;
    }

    /// <summary>Playback speed factor of the whole controller (2 plays twice as fast, 0 freezes).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds of clip time played in layer 0's current state (a state started at a normalised time starts there).</summary>
    public float PlaybackTime
    {
        get
        {
            EnsureBound();
            return _layers.Length > 0 ? (float)_layers[0].Time : 0f;
        }
    }

    /// <summary>Sets bool parameter <paramref name="name"/>.</summary>
    public void SetBool(string name, bool value) => SetValue(name, AnimatorParameterType.Bool, value ? 1f : 0f);

    /// <summary>The value of bool parameter <paramref name="name"/>; false when there is none.</summary>
    public bool GetBool(string name) => GetValue(name, AnimatorParameterType.Bool) != 0f;

    /// <summary>Sets float parameter <paramref name="name"/>.</summary>
    public void SetFloat(string name, float value) => SetValue(name, AnimatorParameterType.Float, value);

    /// <summary>The value of float parameter <paramref name="name"/>; 0 when there is none.</summary>
    public float GetFloat(string name) => GetValue(name, AnimatorParameterType.Float);

    /// <summary>Sets trigger <paramref name="name"/>; it stays set until a transition that tests it is taken.</summary>
    public void SetTrigger(string name) => SetValue(name, AnimatorParameterType.Trigger, 1f);

    /// <summary>Clears trigger <paramref name="name"/>.</summary>
    public void ResetTrigger(string name) => SetValue(name, AnimatorParameterType.Trigger, 0f);

    /// <summary>Whether trigger <paramref name="name"/> is set.</summary>
    public bool GetTrigger(string name) => GetValue(name, AnimatorParameterType.Trigger) != 0f;

    /// <summary>
    /// Plays state <paramref name="state"/> on <paramref name="layer"/> from a normalised time (0 = start,
    /// 1 = one pass of its clip), cutting any cross-fade. The pose follows in the next every-frame hook, and
    /// events at the start time fire then. An unknown state or layer is reported and changes nothing.
    /// </summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        EnsureBound();
        if (layer < 0 || layer >= _layers.Length)
        {
            ReportOnce("layer " + NumberText.Format(layer), "Animator on " + Node.Path + " has no layer " + NumberText.Format(layer));
            return;
        }

        AnimatorLayer l = m_Controller!.Layers[layer];
        int index = l.IndexOf(state);
        if (index < 0)
        {
            ReportOnce("state " + state, "Animator on " + Node.Path + " has no state \"" + state + "\" on layer " + NumberText.Format(layer));
            return;
        }

        if (!float.IsFinite(normalizedTime))
        {
            normalizedTime = 0f;
        }

        Enter(layer, index, normalizedTime);
    }

    /// <summary>The name of the current state of <paramref name="layer"/>, or none.</summary>
    public string? CurrentStateName(int layer = 0)
    {
        EnsureBound();
        return layer >= 0 && layer < _layers.Length && _layers[layer].State >= 0
            ? m_Controller!.Layers[layer].States[_layers[layer].State].Name
            : null;
    }

    /// <summary>The current state's time on <paramref name="layer"/> in passes of its clip (1.5 = half-way through the second pass).</summary>
    public float NormalizedTime(int layer = 0)
    {
        EnsureBound();
        if (layer < 0 || layer >= _layers.Length || _layers[layer].State < 0)
        {
            return 0f;
        }

        float length = StateLength(layer, _layers[layer].State);
        return length > 0f ? (float)(_layers[layer].Time / length) : 0f;
    }

    /// <summary>Whether <paramref name="layer"/> is cross-fading between two states.</summary>
    public bool IsInTransition(int layer = 0)
    {
        EnsureBound();
        return layer >= 0 && layer < _layers.Length && _layers[layer].Fading;
    }

    /// <summary>Resolves node paths and event receivers once, before the first frame.</summary>
    protected internal override void Start() => EnsureBound();

    /// <summary>Advances every layer by the game delta times <see cref="Speed"/> and writes the pose.</summary>
    protected internal override void Update()
    {
        EnsureBound();
        if (_layers.Length == 0)
        {
            return;
        }

        float dt = Time.DeltaTime * Speed;
        for (int i = 0; i < _layers.Length; i++)
        {
            Advance(i, dt);
        }

        SamplePose();
        WritePose();
    }

    private void SetValue(string name, AnimatorParameterType type, float value)
    {
        int i = ParameterIndex(name, type);
        if (i >= 0)
        {
            _values[i] = value;
        }
    }

    private float GetValue(string name, AnimatorParameterType type)
    {
        int i = ParameterIndex(name, type);
        return i >= 0 ? _values[i] : 0f;
    }

    private int ParameterIndex(string name, AnimatorParameterType type)
    {
        EnsureBound();
        if (name is not null && _parameterIndex.TryGetValue(name, out int i))
        {
            if (_parameterTypes[i] == type)
            {
                return i;
            }

            ReportOnce("type " + name, "Animator on " + Node.Path + ": parameter \"" + name + "\" is a " + _parameterTypes[i] + ", not a " + type);
            return -1;
        }

        ReportOnce("parameter " + name, "Animator on " + Node.Path + " has no parameter \"" + name + "\"");
        return -1;
    }

    // Content faults are reported once each, so a call made every frame does not flood the log.
    private void ReportOnce(string key, string message)
    {
        if (_reported.Add(key))
        {
            Engine.ReportError(message);
        }
    }
}
