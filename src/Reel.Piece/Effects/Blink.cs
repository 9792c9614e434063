using Reel.Core;

namespace Reel.Piece.Effects;

/// <summary>Animates "_Vignette" of a material between 0 and 0.5, with "_Blink" switching the effect on and off.</summary>
public sealed class Blink : Component, IInputHints
{
    /// <summary>The eyelid material whose "_Vignette", "_Blink" and "_Fade" are written; none makes the blinks write nothing.</summary>
    public Material? m_Mat;

    /// <summary>Closes the view: "_Vignette" from 0 to 0.5 over <paramref name="duration"/> seconds.</summary>
    public void BlinkIn(float duration)
    {
        Log("blink in ");
        StopAllTasks();
        FadeToFrom(0.5f, 0f, duration);
    }

    /// <summary>Opens the view: "_Vignette" from 0.5 to 0, then "_Blink" off.</summary>
    public void BlinkOut(float duration)
    {
        Log("blink out ");
        StopAllTasks();
        FadeToFrom(0f, 0.5f, duration);
    }

    private void FadeToFrom(float to, float from, float duration) => StartTask(FadeTask(to, from, duration), "FadeToFrom");

    private IEnumerator<Wait> FadeTask(float to, float from, float duration)
    {
        float timer = 0f;
        m_Mat?.SetFloat("_Blink", 1f);
        m_Mat?.SetFloat("_Fade", 1f);
        while (true)
        {
            if (timer <= duration)
            {
                // A duration of 0 or less writes the target at once and ends on the next resume.
                float k = duration > 0f ? Scalar.Clamp01(timer / duration) : 1f;
                m_Mat?.SetFloat("_Vignette", Scalar.Lerp(from, to, k));
                yield return Wait.EndOfFrame;
                timer += Time.DeltaTime;
                continue;
            }

            m_Mat?.SetFloat("_Vignette", to);
            if (to == 0f)
            {
                m_Mat?.SetFloat("_Blink", 0f);
            }

            yield break;
        }
    }

    /// <summary>Every frame: B closes the eyelids and V opens them, each over 0.1 s.</summary>
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.B))
        {
            BlinkIn(0.1f);
        }

        if (Input.GetKeyDown(Key.V))
        {
            BlinkOut(0.1f);
        }
    }

    /// <summary>The keys and buttons this component answers, for the help overlay.</summary>
    public void AddInputHints(ICollection<InputHint> hints)
    {
        hints.Add(new InputHint("B / V", "close / open the eyelids"));
    }
}
