namespace Reel.Core;

/// <summary>
/// The engine: the scene graph, the frame loop, frame tasks and scene loading. Headless; a window, input
/// device and sound device are backends that a host program attaches.
/// </summary>
public sealed partial class Engine
{
    private readonly List<Node> _roots = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Node> _pendingDestroy = new();
    private readonly List<EngineSystem> _systems = new();
    private readonly HookList _update = new(static c => c.UpdateSlot, static (c, s) => c.UpdateSlot = s);
    private readonly HookList _late = new(static c => c.LateSlot, static (c, s) => c.LateSlot = s);
    private readonly HookList _fixed = new(static c => c.FixedSlot, static (c, s) => c.FixedSlot = s);
    private readonly Stack<List<Component>> _buffers = new();
    private double _physicsAccumulator;

    /// <summary>
    /// An engine with no scene loaded over the build list <paramref name="scenes"/> (none when null), writing to
    /// <paramref name="log"/> (a new one when null); <paramref name="seed"/> fixes <see cref="Random"/>'s numbers.
    /// </summary>
    public Engine(IReadOnlyList<SceneSource>? scenes = null, Log? log = null, int seed = 12345)
    {
        Scenes = scenes ?? Array.Empty<SceneSource>();
        Log = log ?? new Log();
        Random = new RandomSource(seed);
        Tasks = new TaskScheduler(this);
        Templates = new TemplateLibrary(this);
        Debug = new DebugDraw();
        Physics = AddSystem(new PhysicsWorld());
        Audio = AddSystem(new AudioSystem());
        Rendering = AddSystem(new RenderingSystem());
    }

    /// <summary>Ray casts and trigger detection.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>The software mixer.</summary>
    public AudioSystem Audio { get; }

    /// <summary>The live renderers, lights, cameras, emitters and labels the renderer draws.</summary>
    public RenderingSystem Rendering { get; }

    /// <summary>The frame clock: this frame's step, the scaled time since start and the physics step, in seconds.</summary>
    public FrameTime Time { get; } = new();

    /// <summary>Where the engine and its components write their lines; a host listens to it.</summary>
    public Log Log { get; }

    /// <summary>This frame's keys, buttons, pointer and screen size, which the host writes before the frame.</summary>
    public InputState Input { get; } = new();

    /// <summary>The seeded random numbers every component shares, so a run with the same seed and input repeats.</summary>
    public RandomSource Random { get; }

    /// <summary>The shapes the debug-draw hooks add this frame, which the desktop program draws in authoring mode.</summary>
    public DebugDraw Debug { get; }

    /// <summary>Object templates by name.</summary>
    public TemplateLibrary Templates { get; }

    internal TaskScheduler Tasks { get; }

    /// <summary>Whether debug-draw hooks run (authoring mode).</summary>
    public bool DebugDrawEnabled { get; set; }

    /// <summary>Whether the application is paused (on the headset: taken off).</summary>
    public bool Paused { get; private set; }

    /// <summary>The running frame tasks.</summary>
    public int RunningTaskCount => Tasks.RunningCount;

    /// <summary>Topmost nodes of the running world, surviving ones included.</summary>
    public IReadOnlyList<Node> Roots => _roots;

    /// <summary>Called in the drawing step of every frame; the desktop renderer reads <see cref="Rendering"/> here.</summary>
    public event Action<Engine>? Drawing;

    /// <summary>Registers a subsystem that the frame loop drives (physics, audio, animation).</summary>
    public T AddSystem<T>(T system)
        where T : EngineSystem
    {
        system.Attach(this);
        _systems.Add(system);
        return system;
    }

    /// <summary>The registered subsystem of kind <typeparamref name="T"/>, or none.</summary>
    public T? GetSystem<T>()
        where T : EngineSystem
    {
        foreach (EngineSystem s in _systems)
        {
            if (s is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>
    /// Runs one frame. This is the frame order, written once:
    /// 0. the task scheduler notes the frame's start, so a task started during this frame never resumes in it;
    /// 1. a scene load requested in the previous frame takes effect (the new scene is built with its hooks held
    ///    back, old nodes that do not survive are destroyed, the new nodes wake, every live component gets the
    ///    scene-loaded hook);
    /// 2. game time advances by <paramref name="dt"/> × time scale, real time by <paramref name="dt"/>;
    /// 3. start hooks of components that have not started;
    /// 4. physics steps at the fixed step length (capped per frame), each running the physics-step hooks and
    ///    then the systems' physics step (bodies move, trigger entries are reported);
    /// 5. every-frame hooks;
    /// 6. frame tasks waiting for seconds, one frame or a background load resume;
    /// 7. late hooks, then the systems' after-late point (the headless mix advances here);
    /// 8. drawing, then debug drawing;
    /// 9. frame tasks waiting for the end of the frame resume;
    /// 10. nodes destroyed during the frame are removed. Removal comes last so that every hook of the frame
    ///     still sees the nodes it was given.
    /// </summary>
    public void Step(float dt)
    {
        Tasks.BeginFrame();
        ApplySceneChange();
        Time.Advance(dt);
        RunStarts();
        RunPhysics();
        RunHookList<UpdateCall>(_update);
        Tasks.RunMidFrame();
        RunHookList<LateCall>(_late);
        foreach (EngineSystem s in _systems)
        {
            s.AfterLateUpdate();
        }

        Draw();
        Tasks.RunEndOfFrame();
        RemoveDestroyed();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void StepFrames(int frames, float dt)
    {
        for (int i = 0; i < frames; i++)
        {
            Step(dt);
        }
    }

    /// <summary>Runs frames of <paramref name="dt"/> until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds, float dt)
    {
        int frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        StepFrames(frames, dt);
    }

    /// <summary>Tells every component that the application was paused or resumed; nothing happens when it is already so.</summary>
    public void SetPaused(bool paused)
    {
        if (Paused == paused)
        {
            return;
        }

        Paused = paused;
        List<Component> buffer = RentBuffer();
        CollectLive(HookSet.OnPauseChanged, buffer);
        foreach (Component c in buffer)
        {
            if (c.Live)
            {
                Invoke(c, HookSet.OnPauseChanged, paused);
            }
        }

        ReturnBuffer(buffer);
    }

    /// <summary>Writes an error line to the log; the frame goes on.</summary>
    public void ReportError(string message) => Log.Write("Error: " + message);

    private void RunStarts()
    {
        // The queue may grow while it runs: a component added by a start hook starts in the same frame.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            Component c = _startQueue[i];
            if (c.Started || c.Removed)
            {
                c.PendingStart = false;
                continue;
            }

            if (!c.Live)
            {
                // Disabled before it started: it starts when enabled again.
                c.PendingStart = false;
                continue;
            }

            c.Started = true;
            c.PendingStart = false;
            if (c.Hooks.Has(HookSet.Start))
            {
                Invoke(c, HookSet.Start);
            }
        }

        _startQueue.Clear();
    }

    private void RunPhysics()
    {
        float step = Time.FixedDeltaTime;
        if (step <= 0f)
        {
            return;
        }

        _physicsAccumulator += Time.DeltaTime;
        int steps = 0;
        // The tolerance keeps float deltas that add up to a whole step from waiting another frame.
        while (_physicsAccumulator + 1e-7 >= step)
        {
            if (steps == Time.MaxPhysicsStepsPerFrame)
            {
                // A long stall does not replay hundreds of steps: the rest is dropped.
                _physicsAccumulator = 0;
                break;
            }

            _physicsAccumulator -= step;
            steps++;
            RunHookList<FixedCall>(_fixed);
            foreach (EngineSystem s in _systems)
            {
                s.PhysicsStep(step);
            }
        }
    }

    private interface IHookCall
    {
        static abstract HookSet Hook { get; }

        static abstract void Call(Component c);
    }

    private readonly struct UpdateCall : IHookCall
    {
        public static HookSet Hook => HookSet.Update;

        public static void Call(Component c) => c.Update();
    }

    private readonly struct LateCall : IHookCall
    {
        public static HookSet Hook => HookSet.LateUpdate;

        public static void Call(Component c) => c.LateUpdate();
    }

    private readonly struct FixedCall : IHookCall
    {
        public static HookSet Hook => HookSet.FixedUpdate;

        public static void Call(Component c) => c.FixedUpdate();
    }

    /// <summary>
    /// Calls one per-frame hook on every live, started component of the list. The hook is a type argument so the
    /// loop compiles to direct calls; the try sits outside the loop and the walk resumes after a failing component.
    /// </summary>
    private void RunHookList<T>(HookList list)
        where T : struct, IHookCall
    {
        list.BeginWalk();
        ReadOnlySpan<Component?> items = list.AsSpan();
        int count = items.Length;
        int i = 0;
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    Component? c = items[i];
                    if (c is not null && c.Live && c.Started)
                    {
                        T.Call(c);
                    }
                }
            }
#pragma warning disable CA1031 // One component's failure is logged; the other components and the frame go on.
            catch (Exception ex)
#pragma warning restore CA1031
            {
                if (items[i] is { } failed)
                {
                    ReportHookError(failed, T.Hook, ex);
                }

                i++;
            }
        }

        list.EndWalk();
    }

    private void Draw()
    {
        Debug.Clear();
        Drawing?.Invoke(this);
        if (!DebugDrawEnabled)
        {
            return;
        }

        List<Component> buffer = RentBuffer();
        CollectLive(HookSet.OnDebugDraw, buffer);
        foreach (Component c in buffer)
        {
            if (c.Live)
            {
                try
                {
                    c.OnDebugDraw(Debug);
                }
#pragma warning disable CA1031 // One component's failure is logged and the others go on.
                catch (Exception ex)
#pragma warning restore CA1031
                {
                    ReportHookError(c, HookSet.OnDebugDraw, ex);
                }
            }
        }

        ReturnBuffer(buffer);
    }

    /// <summary>Delivers trigger entry to the live components of <paramref name="node"/> that take it.</summary>
    public void SendTriggerEnter(Node node, Collider other)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }

        IReadOnlyList<Component> comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c.Live && c.Hooks.Has(HookSet.OnTriggerEnter))
            {
                try
                {
                    c.OnTriggerEnter(other);
                }
#pragma warning disable CA1031
                catch (Exception ex)
#pragma warning restore CA1031
                {
                    ReportHookError(c, HookSet.OnTriggerEnter, ex);
                }
            }
        }
    }

    internal void Invoke(Component c, HookSet hook, bool flag = false, int index = 0)
    {
        try
        {
            switch (hook)
            {
                case HookSet.OnCreate: c.OnCreate(); break;
                case HookSet.OnEnable: c.OnEnable(); break;
                case HookSet.OnDisable: c.OnDisable(); break;
                case HookSet.Start: c.Start(); break;
                case HookSet.Update: c.Update(); break;
                case HookSet.LateUpdate: c.LateUpdate(); break;
                case HookSet.FixedUpdate: c.FixedUpdate(); break;
                case HookSet.OnPauseChanged: c.OnPauseChanged(flag); break;
                case HookSet.OnSceneLoaded: c.OnSceneLoaded(index); break;
            }
        }
#pragma warning disable CA1031 // One component's failure is logged; the other components and the frame go on.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            ReportHookError(c, hook, ex);
        }
    }

    private void ReportHookError(Component c, HookSet hook, Exception ex) =>
        ReportError(RuntimeError.Describe(hook.ToString(), c, ex));

    // Event deliveries can nest (a pause inside a scene-loaded hook), so each takes its own buffer.
    internal List<Component> RentBuffer() => _buffers.Count > 0 ? _buffers.Pop() : new List<Component>();

    internal void ReturnBuffer(List<Component> buffer)
    {
        buffer.Clear();
        _buffers.Push(buffer);
    }

    /// <summary>Fills <paramref name="into"/> with the live components of the world that override <paramref name="hook"/>.</summary>
    private void CollectLive(HookSet hook, List<Component> into)
    {
        into.Clear();
        foreach (Node root in _roots)
        {
            CollectLive(root, hook, into);
        }
    }

    private static void CollectLive(Node node, HookSet hook, List<Component> into)
    {
        if (!node.ActiveSelf)
        {
            return;
        }

        foreach (Component c in node.Components)
        {
            if (c.Live && c.Hooks.Has(hook))
            {
                into.Add(c);
            }
        }

        foreach (Node child in node.Children)
        {
            CollectLive(child, hook, into);
        }
    }
}
