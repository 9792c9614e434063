using Reel.Core;

namespace Reel.Piece.Effects;

/// <summary>Swings a light's intensity between half and full strength on a sine wave of game time.</summary>
public sealed class LightFlicker : Component
{
    public Light? m_Light;
    public float m_Speed = 1f;
    public float m_Intensity = 5f;

    protected override void Update()
    {
        if (m_Light is null)
        {
            return;
        }

        float s = MathF.Sin(Time.GameTime * m_Speed);
        m_Light.Intensity = m_Intensity * 0.5f + (s + 1f) * 0.5f * (m_Intensity * 0.5f);
    }
}
