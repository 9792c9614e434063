using Reel.Core;

namespace Reel.Piece.Effects;

/// <summary>
/// Swings its node gently about its authored rotation, like a lamp on a cord: each axis turns by its amplitude
/// (degrees) on a sine of its own period (seconds), so two axes of unrelated periods trace a slow wandering
/// ellipse. Everything hanging below the node (a bulb, its light, what it lights) swings with it. The swing is
/// a function of game time alone, so a fixed step gives the same picture every run.
/// </summary>
public sealed class Sway : Component
{
    /// <summary>Largest turn about x, y and z, in degrees.</summary>
    public Vec3 m_Amplitude = new(3f, 0f, 2f);

    /// <summary>Seconds per swing about x, y and z; zero or less leaves that axis still.</summary>
    public Vec3 m_Period = new(5.3f, 0f, 3.7f);

    /// <summary>Where in its swing each axis starts, in turns (0..1).</summary>
    public Vec3 m_Phase;

    private Quat _rest = Quat.Identity;

    // Whether the rest was kept. Copied with the node, so a copy made mid-swing keeps the original's rest rather
    // than taking its swung rotation for one.
    private bool _kept;

    /// <summary>At start, keeps the authored rotation as the rest of the swing and applies the first turn.</summary>
    protected override void Start()
    {
        if (!_kept)
        {
            _rest = Node.LocalRotation;
            _kept = true;
        }

        Apply(Time.GameTime);
    }

    /// <summary>Every frame: turns the node for the frame's game time.</summary>
    protected override void Update() => Apply(Time.GameTime);

    /// <summary>The turn away from the rest rotation, in degrees per axis, at game time <paramref name="t"/>.</summary>
    public Vec3 AnglesAt(float t) => new(
        Axis(m_Amplitude.X, m_Period.X, m_Phase.X, t),
        Axis(m_Amplitude.Y, m_Period.Y, m_Phase.Y, t),
        Axis(m_Amplitude.Z, m_Period.Z, m_Phase.Z, t));

    private void Apply(float t) => Node.LocalRotation = _rest * Quat.Euler(AnglesAt(t));

    private static float Axis(float amplitude, float period, float phase, float t) =>
        period > 0f ? amplitude * MathF.Sin(2f * MathF.PI * (t / period + phase)) : 0f;
}
