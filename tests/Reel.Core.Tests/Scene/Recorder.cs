/*
 * Supplies probe components and a one-scene engine for tests. Recorder turns the hooks it receives
 * into entries such as "r.update", so a test can compare the order of calls with an expected list;
 * recorders given the same list are told apart by Tag. Counter only counts updates.
 */
using Reel.Core;

namespace Reel.Core.Tests.Scene;

/// <summary>A component that writes every hook it receives into a shared list.</summary>
public sealed class Recorder : Component
{
    public List<string> Record = new();
    public string Tag = "r";
    public Action<Recorder>? OnUpdate;
    public bool ThrowInUpdate;

    private void Add(string what) => Record.Add(Tag + "." + what);

    protected internal override void OnCreate() => Add("create");

    protected internal override void OnEnable() => Add("enable");

    protected internal override void OnDisable() => Add("disable");

    protected internal override void Start()
    {
        Add("start");
        StartTask(Mid(), "mid");
        StartTask(End(), "end");
    }

    protected internal override void FixedUpdate() => Add("fixed");

    protected internal override void Update()
    {
        // Written before the callback and the throw, so an update that fails still shows in the
        // record.
        Add("update");
        OnUpdate?.Invoke(this);
        if (ThrowInUpdate)
        {
            throw new InvalidOperationException("boom");
        }
    }

    protected internal override void LateUpdate() => Add("late");

    protected internal override void OnPauseChanged(bool paused) => Add(paused ? "paused" : "resumed");

    protected internal override void OnSceneLoaded(int sceneIndex) => Add("loaded" + sceneIndex);

    /// <summary>
    /// Yields before it writes, so the first entry appears only after the first wait is over. The
    /// loop has no exit of its own.
    /// </summary>
    private IEnumerator<Wait> Mid()
    {
        while (true)
        {
            yield return Wait.NextFrame;
            Add("task-next");
        }
    }

    private IEnumerator<Wait> End()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            Add("task-end");
        }
    }
}

/// <summary>A component that overrides only the every-frame hook.</summary>
public sealed class Counter : Component
{
    public int Updates;

    protected internal override void Update() => Updates++;
}

public static class Scenes
{
    public static Engine Single(Action<Engine> build, out Engine engine)
    {
        // The out variable is set before the load is requested. No step is taken here, so the
        // caller has to step the engine to get the scene running.
        engine = new Engine(new SceneSource[] { new CodeScene("Only", build) });
        engine.LoadScene(0);
        return engine;
    }
}
