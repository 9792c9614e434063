using Reel.Core;

namespace Reel.Piece.SceneFlow;

/// <summary>
/// Plays an authored list of material ramps when its scene starts: each entry waits its own delay after the
/// component's start, then ramps one float property in its own frame task, advancing by one physics step per
/// resumption.
/// </summary>
public sealed class SceneTransition : Component
{
    /// <summary>The entries, in authored order; missing entries are skipped.</summary>
    public MaterialFloatTransition?[] m_MaterialTransitions = [];

    /// <summary>Game time at the component's start.</summary>
    [CodeOnly]
    public float m_StartTime;

    /// <summary>At start, records the game time that the entries' delays count from.</summary>
    protected override void Start() => m_StartTime = Time.GameTime;

    /// <summary>Every frame, starts each entry whose delay has strictly passed and that has not started yet.</summary>
    protected override void Update()
    {
        MaterialFloatTransition?[]? entries = m_MaterialTransitions;
        if (entries is null)
        {
            return;
        }

        float elapsed = Time.GameTime - m_StartTime;
        for (int i = 0; i < entries.Length; i++)
        {
            MaterialFloatTransition? e = entries[i];
            if (e is not null && !e.m_Transitioning && elapsed > e.m_StartTime)
            {
                StartTask(QueueMaterialFloatTransition(e));
            }
        }
    }

    /// <summary>
    /// The ramp of one entry: writes the value for the timer, waits one physics step of game time and advances
    /// the timer by exactly that step, until the timer reaches the duration. Nothing is written at completion.
    /// </summary>
    public IEnumerator<Wait> QueueMaterialFloatTransition(MaterialFloatTransition matTrans)
    {
        matTrans.m_Transitioning = true;
        float timer = 0f;
        while (timer < matTrans.m_Duration)
        {
            matTrans.m_Mat?.SetFloat(matTrans.m_PropertyValue, Scalar.Lerp(matTrans.m_StartValue, matTrans.m_EndValue, timer / matTrans.m_Duration));
            float step = Time.FixedDeltaTime;
            yield return Wait.Seconds(step);
            timer += step;
        }

        matTrans.m_Completed = true;
    }
}
