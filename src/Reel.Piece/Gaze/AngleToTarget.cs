using Reel.Core;

namespace Reel.Piece.Gaze;

/// <summary>
/// Ties a vignette material to how directly its node faces a target: writes the cosine of the angle, scaled, into
/// "_Vignette" and holds "_Fade" at 1; on cue it stops measuring and ramps "_Vignette" up to 1.
/// </summary>
public sealed class AngleToTarget : Component
{
    public float m_Dot;
    public Node? m_Target;
    public Material? m_Vignette;
    public bool m_Update;
    public float m_VignetteScale = 0.7f;
    public float current;
    public float fadeAmount;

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
