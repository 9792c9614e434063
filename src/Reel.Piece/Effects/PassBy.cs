using Reel.Core;

namespace Reel.Piece.Effects;

/// <summary>
/// Carries its node past again and again, like traffic at the end of a street or a sheet of paper on the wind:
/// after <see cref="m_Delay"/> seconds it runs from <see cref="m_From"/> to <see cref="m_To"/> (local positions) at
/// an even pace in <see cref="m_Duration"/> seconds, waits <see cref="m_Wait"/> seconds at the end (author both ends
/// out of sight) and starts over from <see cref="m_From"/>. The clock is the node's own from its start, in game time,
/// so a fixed step gives the same picture every run and every frame rate the same pace.
/// </summary>
public sealed class PassBy : Component
{
    /// <summary>Where each pass starts, in the parent's space.</summary>
    public Vec3 m_From;

    /// <summary>Where each pass ends, in the parent's space.</summary>
    public Vec3 m_To = new(1f, 0f, 0f);

    /// <summary>Seconds a pass takes; zero or less puts the node at the end at once.</summary>
    public float m_Duration = 4f;

    /// <summary>Seconds spent at the end before the next pass.</summary>
    public float m_Wait = 6f;

    /// <summary>Seconds at the start before the first pass.</summary>
    public float m_Delay;

    private float _startedAt;

    /// <summary>At start, takes the game time as its clock's zero and puts the node where the clock says.</summary>
    protected override void Start()
    {
        _startedAt = Time.GameTime;
        Apply(0f);
    }

    /// <summary>Every frame: moves the node for the time since its start.</summary>
    protected override void Update() => Apply(Time.GameTime - _startedAt);

    /// <summary>How far along its pass the node is (0 at <see cref="m_From"/>, 1 at <see cref="m_To"/>) <paramref name="t"/> seconds after its start.</summary>
    public float ShareAt(float t)
    {
        float since = t - m_Delay;
        if (since < 0f)
        {
            return 0f;
        }

        if (!(m_Duration > 0f))
        {
            return 1f;
        }

        float cycle = m_Duration + MathF.Max(0f, m_Wait);
        return Scalar.Clamp01(since % cycle / m_Duration);
    }

    private void Apply(float t) => Node.LocalPosition = Vec.Lerp(m_From, m_To, ShareAt(t));
}
