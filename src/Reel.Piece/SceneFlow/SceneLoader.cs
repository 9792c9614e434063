using Reel.Core;

namespace Reel.Piece.SceneFlow;

/// <summary>
/// Walks an authored range of scene indices: next and previous with wrap-around, direct loads clamped to the
/// range, a log line per load, the last load's duration on a label, and a background preload held back until
/// <see cref="FinishLevelLoad"/>. Does its whole work only on a node that survives scene loads.
/// </summary>
public sealed class SceneLoader : Component
{
    /// <summary>The label that shows the load time after each scene load; none shows nothing.</summary>
    public TextLabel? m_TextMesh;

    /// <summary>Lowest scene index of the range, and the scene loaded on creation. Never clamped.</summary>
    [SceneIndex]
    public int m_MinLevelIndex = 1;

    /// <summary>Highest scene index of the range; clamped at start to the build's scene list.</summary>
    public int m_MaxLevelIndex = 12;

    /// <summary>The handle of the most recent background load; none until the first one.</summary>
    [CodeOnly]
    public BackgroundLoad? m_AsyncOp;

    /// <summary>Real time since start-up at the moment of the last <see cref="LoadLevel"/>.</summary>
    [CodeOnly]
    public float m_Timer;

    /// <summary>True once the creation load has been requested; authored true, no load happens on creation.</summary>
    public bool Initialized;

    /// <summary>On creation, loads the first scene of the range unless that was already requested.</summary>
    protected override void OnCreate()
    {
        if (Initialized)
        {
            return;
        }

        Engine.LoadScene(m_MinLevelIndex);
        Initialized = true;
    }

    /// <summary>At start, limits the top of the range to the build's scene list.</summary>
    protected override void Start() =>
        m_MaxLevelIndex = Scalar.Clamp(m_MaxLevelIndex, 0, Engine.Scenes.Count - 1);

    /// <summary>After every scene load, however started, shows the time since the last <see cref="LoadLevel"/>.</summary>
    protected override void OnSceneLoaded(int sceneIndex)
    {
        if (m_TextMesh.IsAlive())
        {
            // To the millisecond: the clock's last digits are noise, not information.
            m_TextMesh.Text = "Load time: " + NumberText.Format(MathF.Round(Time.RealTimeSinceStartup - m_Timer, 3));
        }
    }

    /// <summary>Entry point: loads the scene after the active one, wrapping past the top of the range to its bottom.</summary>
    public void LoadNextLevel()
    {
        int i = Engine.ActiveSceneIndex + 1;
        if (i > m_MaxLevelIndex)
        {
            i = m_MinLevelIndex;
        }

        LoadLevel(i);
    }

    /// <summary>Entry point: loads the scene before the active one, wrapping below the bottom of the range to its top.</summary>
    public void LoadPrevLevel()
    {
        int i = Engine.ActiveSceneIndex - 1;
        if (i < m_MinLevelIndex)
        {
            i = m_MaxLevelIndex;
        }

        LoadLevel(i);
    }

    /// <summary>Entry point: loads scene <paramref name="index"/>, clamped to the range, at the start of the next frame.</summary>
    public void LoadLevel([SceneIndex] int index)
    {
        int idx = Scalar.Clamp(index, m_MinLevelIndex, m_MaxLevelIndex);
        Engine.LoadScene(idx);
        m_Timer = Time.RealTimeSinceStartup;
        Log("Loading level: " + NumberText.Format(idx));
    }

    /// <summary>Entry point: starts reading scene <paramref name="levelIndex"/> in the background, held back; returns at once.</summary>
    public void LoadLevelIntoMemory([SceneIndex] int levelIndex) => StartTask(LoadLevelIntoMemoryCo(levelIndex));

    /// <summary>Entry point: lets the most recent background load become current; nothing without one.</summary>
    public void FinishLevelLoad() => HeldPreload.Allow(m_AsyncOp);

    /// <summary>The preload task: logs its start, holds the load back, and logs once the scene has become current.</summary>
    public IEnumerator<Wait> LoadLevelIntoMemoryCo([SceneIndex] int levelIndex)
    {
        Log("Loading level: " + NumberText.Format(levelIndex) + "   Started at: " + NumberText.Format(Time.GameTime));
        BackgroundLoad? load = m_AsyncOp = HeldPreload.Start(Engine, levelIndex);
        if (load is null)
        {
            yield break;
        }

        yield return Wait.Until(load);
        if (load.Dropped || load.Failed)
        {
            // Another scene took over while the load was held, or the scene could not be read: the preload ends.
            Log("Loading level " + NumberText.Format(levelIndex) + (load.Dropped
                ? " was dropped: another scene was loaded while it was held, so the preload ends."
                : " failed, so the preload ends."));
            if (ReferenceEquals(m_AsyncOp, load))
            {
                m_AsyncOp = null;
            }

            yield break;
        }

        Log("Loading complete  " + NumberText.Format(Time.GameTime));
    }
}
