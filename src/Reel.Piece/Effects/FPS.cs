using System.Globalization;
using Reel.Core;

namespace Reel.Piece.Effects;

/// <summary>Shows a smoothed frame rate on a text label.</summary>
public sealed class FPS : Component
{
    /// <summary>The label written every frame; none keeps the rate without showing it.</summary>
    public TextLabel? m_UIText;

    /// <summary>The smoothed rate in frames per second.</summary>
    [CodeOnly]
    public float m_FPS;

    /// <summary>How fast the shown rate follows the frames: each frame closes this times the frame time of the gap, so it lags by about 1 / m_Smoothing seconds.</summary>
    [CodeOnly]
    public float m_Smoothing = 4f;

    /// <summary>Every frame: eases the rate towards 1 / delta time and writes "FPS: " and the rate to the label.</summary>
    protected override void Update()
    {
        float dt = Time.DeltaTime;
        // A frame that took no game time (time scale 0) has no rate; easing towards 1/0 would leave NaN behind.
        if (dt > 0f)
        {
            m_FPS = Scalar.Lerp(m_FPS, 1f / dt, dt * m_Smoothing);
        }

        if (m_UIText is not null)
        {
            // "##": rounded to a whole number, and no digit at all when that is 0.
            m_UIText.Text = "FPS: " + m_FPS.ToString("##", CultureInfo.InvariantCulture);
        }
    }
}
