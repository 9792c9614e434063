using Reel.Core;

namespace Reel.Piece.Effects;

/// <summary>Swings a named float of a shared material between 0 and 1 on a sine wave of game time.</summary>
public sealed class MaterialAnimator : Component
{
    /// <summary>The shared material written, so every user of it swings together; none writes nothing.</summary>
    public Material? m_Mat;

    /// <summary>The material float written.</summary>
    public string m_PropertyName = "Property";

    /// <summary>Angular speed of the wave in radians per second of game time (a swing takes 2π / m_Speed seconds).</summary>
    public float m_Speed = 1f;

    /// <summary>Every frame: writes the float for the frame's game time.</summary>
    protected override void Update() =>
        m_Mat?.SetFloat(m_PropertyName, (MathF.Sin(Time.GameTime * m_Speed) + 1f) * 0.5f);
}
