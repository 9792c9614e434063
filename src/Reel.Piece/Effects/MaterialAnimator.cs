using Reel.Core;

namespace Reel.Piece.Effects;

/// <summary>Swings a named float of a shared material between 0 and 1 on a sine wave of game time.</summary>
public sealed class MaterialAnimator : Component
{
    public Material? m_Mat;
    public string m_PropertyName = "Property";
    public float m_Speed = 1f;

    protected override void Update() =>
        m_Mat?.SetFloat(m_PropertyName, (MathF.Sin(Time.GameTime * m_Speed) + 1f) * 0.5f);
}
