using System.Globalization;
using Reel.Core;

namespace Reel.Piece.Effects;

/// <summary>Shows a smoothed frame rate on a text label.</summary>
public sealed class FPS : Component
{
    public TextLabel? m_UIText;
    public float m_FPS;
    public float m_Smoothing = 4f;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        m_FPS = Scalar.Lerp(m_FPS, 1f / dt, dt * m_Smoothing);
        if (m_UIText is not null)
        {
            // "##": rounded to a whole number, and no digit at all when that is 0.
            m_UIText.Text = "FPS: " + m_FPS.ToString("##", CultureInfo.InvariantCulture);
        }
    }
}
