using Reel.Core;
using Reel.Piece.Characters;

namespace Reel.Piece.Effects;

/// <summary>
/// Makes each shot of a <see cref="GunShotRicochet"/> seen: on the frame a shot is fired the light jumps to
/// <see cref="m_Peak"/> and the flash node swells, then both die away over <see cref="m_Decay"/> seconds to
/// their resting glow.
/// </summary>
public sealed class MuzzleFlash : Component
{
    public GunShotRicochet? m_Gunfire;
    public Light? m_Light;
    public Node? m_Flash;
    public float m_Peak = 9f;
    public float m_Rest = 0.4f;
    public float m_Decay = 0.12f;

    /// <summary>The flash node's scale at the peak of a flash, as a multiple of its authored scale.</summary>
    public float m_Swell = 3f;

    private float _lastTimer;
    private float _since = float.PositiveInfinity;
    private Vec3 _flashScale;

    protected override void Start()
    {
        if (m_Flash is not null)
        {
            _flashScale = m_Flash.LocalScale;
        }

        Apply(0f);
    }

    protected override void Update()
    {
        _since += Time.DeltaTime;
        if (m_Gunfire is not null)
        {
            // The gunfire's timer starts again from 0 on the frame it fires.
            float timer = m_Gunfire.m_Timer;
            if (m_Gunfire.m_Triggering && timer < _lastTimer)
            {
                _since = 0f;
            }

            _lastTimer = timer;
        }

        Apply(m_Decay > 0f && float.IsFinite(_since) ? MathF.Exp(-_since / m_Decay) : 0f);
    }

    private void Apply(float flash)
    {
        if (m_Light is not null)
        {
            m_Light.Intensity = m_Rest + (m_Peak - m_Rest) * flash;
        }

        if (m_Flash is not null)
        {
            m_Flash.LocalScale = _flashScale * (0.25f + (m_Swell - 0.25f) * flash);
        }
    }
}
