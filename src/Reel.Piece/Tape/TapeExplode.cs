using Reel.Core;

namespace Reel.Piece.Tape;

/// <summary>
/// Fades "_Fade" of its node's renderer material from 0 up to a target value over a set time each time it is
/// enabled, and can switch itself off when the value reaches 1.
/// </summary>
public sealed class TapeExplode : Component
{
    private const string FadeProperty = "_Fade";

    /// <summary>Seconds since the component was last enabled.</summary>
    public float m_Timer;

    /// <summary>Length of the fade in seconds.</summary>
    public float m_Duration = 1f;

    /// <summary>Value of "_Fade" at the end of the fade.</summary>
    public float m_TargetValue = 1f;

    /// <summary>Switch the component off when the value has reached 1.</summary>
    public bool m_DeactivateOnEnd;

    /// <summary>The own material instance of the mesh renderer on the same node.</summary>
    public Material? m_Mat;

    /// <summary>Restarts the fade from 0.</summary>
    protected override void OnEnable()
    {
        m_Timer = 0f;
        m_Mat ??= RendererMaterial();
        m_Mat?.SetFloat(FadeProperty, 0f);
    }

    /// <summary>Takes the material of the mesh renderer on the same node.</summary>
    protected override void Start() => m_Mat = RendererMaterial();

    /// <summary>Advances the fade; at exactly 1, with <see cref="m_DeactivateOnEnd"/>, disables this component.</summary>
    protected override void Update()
    {
        m_Timer += Time.DeltaTime;
        float v = Scalar.Clamp01(m_Timer / m_Duration) * m_TargetValue;
        m_Mat?.SetFloat(FadeProperty, v);
        if (v == 1f && m_DeactivateOnEnd)
        {
            Enabled = false;
        }
    }

    // Without a mesh renderer there is no material and the fade writes nothing.
    private Material? RendererMaterial() => GetComponent<MeshRenderer>()?.Material;
}
