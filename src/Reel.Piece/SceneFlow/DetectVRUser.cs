using Reel.Core;

namespace Reel.Piece.SceneFlow;

/// <summary>
/// While the headset is worn, waits, ramps "_Fade" of a material from 1 to 0 over the last three seconds and then
/// loads an authored scene. Taking the headset off cancels the wait and shows the material fully again; putting
/// it on starts the wait from the beginning.
/// </summary>
public sealed class DetectVRUser : Component
{
    private const string FadeProperty = "_Fade";
    private const float RampSeconds = 3f;

    /// <summary>Seconds from the start of a wait to the scene load; the last three are the ramp.</summary>
    public float m_TimeToWait = 10f;

    /// <summary>The scene index loaded at the end of the wait.</summary>
    [SceneIndex]
    public int m_SceneToLoad = 1;

    /// <summary>The material whose "_Fade" is ramped.</summary>
    public Material? m_Mat;

    /// <summary>At start, shows the material fully and begins the wait.</summary>
    protected override void Start()
    {
        SetFade(1f);
        StartTask(WaitAndLoadNextScene());
    }

    /// <summary>Paused: ends the wait wherever it stands and shows the material fully. Resumed: begins a new wait.</summary>
    protected override void OnPauseChanged(bool paused)
    {
        if (paused)
        {
            StopAllTasks();
            SetFade(1f);
        }
        else
        {
            StartTask(WaitAndLoadNextScene());
        }
    }

    /// <summary>The wait: holds, ramps "_Fade" down once per frame at the end of the frame, then loads the scene.</summary>
    public IEnumerator<Wait> WaitAndLoadNextScene()
    {
        yield return Wait.Seconds(m_TimeToWait - RampSeconds);
        float t = 0f;
        while (t < RampSeconds)
        {
            SetFade(t / -RampSeconds + 1f);
            yield return Wait.EndOfFrame;
            t += Time.DeltaTime;
        }

        Engine.LoadScene(m_SceneToLoad);
    }

    private void SetFade(float value) => m_Mat?.SetFloat(FadeProperty, value);
}
