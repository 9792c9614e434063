using Reel.Core;

namespace Reel.Piece.SceneFlow;

/// <summary>
/// Plays an authored range of scenes in a loop, each for a fixed time. Its task outlives the loads only on a
/// node that survives them; elsewhere the first load ends it.
/// </summary>
public sealed class TimedSceneSequence : Component
{
    /// <summary>Seconds of game time between two loads.</summary>
    public float m_SceneDuration = 10f;

    /// <summary>The next scene index to load; set to <see cref="m_SceneMinIndex"/> at start.</summary>
    [SceneIndex]
    public int m_SceneIndex = 1;

    /// <summary>First scene index of the loop.</summary>
    [SceneIndex]
    public int m_SceneMinIndex;

    /// <summary>Last scene index of the loop.</summary>
    [SceneIndex]
    public int m_SceneMaxIndex = 3;

    /// <summary>At start, loads the first scene of the range and begins the loop.</summary>
    protected override void Start()
    {
        m_SceneIndex = m_SceneMinIndex;
        Engine.LoadScene(m_SceneMinIndex);
        StartTask(NextLevel());
    }

    /// <summary>The endless loop: wait one period, load the next scene of the range, wrap past its end.</summary>
    public IEnumerator<Wait> NextLevel()
    {
        while (true)
        {
            if (m_SceneIndex > m_SceneMaxIndex)
            {
                m_SceneIndex = m_SceneMinIndex;
            }

            yield return Wait.Seconds(m_SceneDuration);
            Engine.LoadScene(m_SceneIndex);
            m_SceneIndex++;
        }
    }
}
