using Reel.Core;

namespace Reel.Piece.Effects;

/// <summary>Swings a light's intensity between half and full strength on a sine wave of game time.</summary>
public sealed class LightFlicker : Component
{
    /// <summary>The light driven; none makes the component do nothing.</summary>
    public Light? m_Light;

    /// <summary>Angular speed of the wave in radians per second of game time (a swing takes 2π / m_Speed seconds).</summary>
    public float m_Speed = 1f;

    /// <summary>The full strength; the light swings between half of it and all of it.</summary>
    public float m_Intensity = 5f;

    /// <summary>Every frame: writes the light's intensity for the frame's game time.</summary>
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
