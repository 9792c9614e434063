using Reel.Core;

namespace Reel.Piece.Gaze;

/// <summary>
/// Ties a vignette material to how directly its node faces a target: writes the cosine of the angle, scaled, into
/// "_Vignette" and holds "_Fade" at 1; on cue it stops measuring and ramps "_Vignette" up to 1.
/// </summary>
public sealed class AngleToTarget : Component
{
    /// <summary>The cosine of the angle between the node's forward axis and the way to the target, from the last measured frame.</summary>
    public float m_Dot;

    /// <summary>The node faced; none measures nothing.</summary>
    public Node? m_Target;

    /// <summary>The vignette material written; none measures nothing.</summary>
    public Material? m_Vignette;

    /// <summary>Whether the angle is measured and written every frame; scene data switches it with <see cref="Activate"/>.</summary>
    public bool m_Update;

    /// <summary>The "_Vignette" written when facing the target squarely; the cosine is multiplied by it.</summary>
    public float m_VignetteScale = 0.7f;

    /// <summary>The "_Vignette" written last, where a fade-out starts from.</summary>
    public float current;

    /// <summary>How fast the fade-out raises "_Vignette", per second: a quarter of what was left to 1 when it began.</summary>
    public float fadeAmount;

    /// <summary>Starts measuring (a state machine action calls it).</summary>
    public void Activate() => m_Update = true;

    /// <summary>Stops measuring; the material keeps the last values written.</summary>
    public void Deactivate() => m_Update = false;

    /// <summary>Ramps "_Vignette" from its current value to 1 over four seconds.</summary>
    public void FadeOut()
    {
        fadeAmount = (1f - current) * 0.25f;
        StartTask(Fade());
        m_Update = false;
    }

    /// <summary>Every frame while measuring: writes the scaled cosine to "_Vignette" and 1 to "_Fade".</summary>
    protected override void Update()
    {
        if (!m_Update || m_Target is null || m_Vignette is null)
        {
            return;
        }

        Vec3 f = Vec.Normalise(Node.Forward);
        Vec3 d = Vec.Normalise(m_Target.Position - Node.Position);
        m_Dot = Vec3.Dot(f, d);
        current = m_Dot * m_VignetteScale;
        m_Vignette.SetFloat("_Vignette", current);
        m_Vignette.SetFloat("_Fade", 1f);
    }

    private IEnumerator<Wait> Fade()
    {
        yield return Wait.EndOfFrame;
        while (true)
        {
            current = Scalar.Clamp01(current + fadeAmount * Time.DeltaTime);
            m_Vignette?.SetFloat("_Vignette", current);
            yield return Wait.EndOfFrame;
        }
    }
}
