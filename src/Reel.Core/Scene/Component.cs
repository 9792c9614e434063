namespace Reel.Core;

/// <summary>
/// A behaviour attached to a node. The engine calls only the hooks a component type overrides, and only while
/// the component is enabled on an active node.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private Node? _node;

    internal HookSet Hooks;
    internal bool Created;
    internal bool Started;
    internal bool Live;
    internal bool PendingStart;
    internal bool Removed;
    internal int UpdateSlot = -1;
    internal int LateSlot = -1;
    internal int FixedSlot = -1;

    /// <summary>The node this component is attached to.</summary>
    public Node Node => _node ?? throw new InvalidOperationException(GetType().Name + " is not attached to a node.");

    internal Node? NodeOrNull => _node;

    /// <summary>The engine that runs this component.</summary>
    public Engine Engine => Node.Engine;

    /// <summary>The frame clock.</summary>
    protected FrameTime Time => Node.Engine.Time;

    /// <summary>This frame's input.</summary>
    protected InputState Input => Node.Engine.Input;

    /// <summary>The engine's random numbers.</summary>
    protected RandomSource Random => Node.Engine.Random;

    /// <summary>Whether this component wants its hooks; a disabled component gets none.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            _node?.Engine.RefreshLive(this);
        }
    }

    /// <summary>Enabled and on a node that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Live;

    internal void Attach(Node node)
    {
        _node = node;
        Hooks = HookSets.For(GetType());
    }

    /// <summary>Called once, when the component comes into being on an active node, or on its node's first activation.</summary>
    protected internal virtual void OnCreate()
    {
    }

    /// <summary>Called each time the component becomes enabled on an active node.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Called each time the component stops being enabled on an active node, and before it is destroyed.</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Called once, before the component's first every-frame hook.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Called every frame.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>Called every frame after all every-frame hooks and the frame tasks of that frame.</summary>
    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>Called every physics step, at the fixed step rate.</summary>
    protected internal virtual void FixedUpdate()
    {
    }

    /// <summary>Called when a physics body enters a trigger volume of this node, or this node's body enters one.</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>Called when the application is paused (the headset taken off) or resumed.</summary>
    protected internal virtual void OnPauseChanged(bool paused)
    {
    }

    /// <summary>Called after a scene load, on new and surviving components alike, with the new scene's index.</summary>
    protected internal virtual void OnSceneLoaded(int sceneIndex)
    {
    }

    /// <summary>Called in authoring mode after the frame is drawn, to add debug shapes.</summary>
    protected internal virtual void OnDebugDraw(DebugDraw draw)
    {
    }

    /// <summary>Starts a frame task; its first part runs before this call returns.</summary>
    public FrameTask StartTask(IEnumerator<Wait> routine, string? name = null) =>
        Node.Engine.Tasks.Start(this, routine, name);

    /// <summary>Ends every running frame task of this component.</summary>
    public void StopAllTasks() => _node?.Engine.Tasks.StopAll(this);

    /// <summary>Writes a line to the engine's log.</summary>
    protected void Log(string line) => Node.Engine.Log.Write(line);

    /// <summary>The first component of kind <typeparamref name="T"/> on this component's node, or none.</summary>
    public T? GetComponent<T>()
        where T : class => Node.GetComponent<T>();

    /// <summary>"Kind on /Path/To/Node", for messages.</summary>
    public string Describe() => GetType().Name + " on " + (_node?.Path ?? "(detached)");

    /// <summary>As <see cref="Describe"/>: the kind and the node's path.</summary>
    public override string ToString() => Describe();
}
