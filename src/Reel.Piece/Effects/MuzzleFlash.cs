using Reel.Core;
using Reel.Piece.Characters;

namespace Reel.Piece.Effects;

/// <summary>
/// Makes each shot of a <see cref="GunShotRicochet"/> seen: on the frame a shot is fired the light jumps to
/// <see cref="m_Peak"/> and the flash node swells, then both die away over <see cref="m_Decay"/> seconds to
/// their resting glow. The muzzle node (the flash at the gun itself) shows at its authored scale for
/// <see cref="m_MuzzleFrames"/> frames of each shot only, turned about its forward axis by a different angle each
/// time, and the spark emitter (where the bullets strike) throws <see cref="m_SparkCount"/> sparks. A second light,
/// the spill, follows the same flash between its own rest and peak: the flash's light thrown back off nearby walls.
/// </summary>
public sealed class MuzzleFlash : Component
{
    /// <summary>The gunfire watched: a shot is seen on the frame its timer starts again while it fires.</summary>
    public GunShotRicochet? m_Gunfire;

    /// <summary>The light that flashes; none flashes no light.</summary>
    public Light? m_Light;

    /// <summary>The glow that swells with each flash, resting at a quarter of its authored scale.</summary>
    public Node? m_Flash;

    /// <summary>The light's intensity on the frame of a shot.</summary>
    public float m_Peak = 9f;

    /// <summary>The light's intensity between shots.</summary>
    public float m_Rest = 0.4f;

    /// <summary>Seconds for a flash to fall to about a third (1/e) of its height; 0 or less shows no flash.</summary>
    public float m_Decay = 0.12f;

    /// <summary>The flash node's scale at the peak of a flash, as a multiple of its authored scale.</summary>
    public float m_Swell = 3f;

    /// <summary>Shown only in the first frames of each shot: the flash at the gun's muzzle.</summary>
    public Node? m_Muzzle;

    /// <summary>How many frames the muzzle flash stays, counting the frame of the shot.</summary>
    public int m_MuzzleFrames = 2;

    /// <summary>Sparks thrown where the shot strikes, <see cref="m_SparkCount"/> at every shot.</summary>
    public ParticleEmitter? m_Sparks;

    /// <summary>Sparks thrown at each shot.</summary>
    public int m_SparkCount = 14;

    /// <summary>A light that follows the flash between <see cref="m_SpillRest"/> and <see cref="m_SpillPeak"/>; none drives none.</summary>
    public Light? m_Spill;

    /// <summary>The spill light's intensity on the frame of a shot.</summary>
    public float m_SpillPeak = 1f;

    /// <summary>The spill light's intensity between shots.</summary>
    public float m_SpillRest;

    /// <summary>Shots seen so far.</summary>
    public int Shots { get; private set; }

    private float _lastTimer;
    private float _since = float.PositiveInfinity;
    private Vec3 _flashScale;
    private Vec3 _muzzleScale;
    private Quat _muzzleRest = Quat.Identity;
    private int _muzzleLeft;

    // Whether the flash's and muzzle's authored scale and turn were kept. Copied with the node, so a copy made
    // between shots keeps the original's rather than taking the hidden muzzle and the dimmed flash for them.
    private bool _kept;

    /// <summary>At start, keeps the flash's and muzzle's authored scale and turn, hides the muzzle and puts the light at rest.</summary>
    protected override void Start()
    {
        if (m_Flash is not null && !_kept)
        {
            _flashScale = m_Flash.LocalScale;
        }

        if (m_Muzzle is not null)
        {
            if (!_kept)
            {
                _muzzleScale = m_Muzzle.LocalScale;
                _muzzleRest = m_Muzzle.LocalRotation;
            }

            m_Muzzle.LocalScale = Vec3.Zero;
        }

        _kept = true;

        Apply(0f);
    }

    /// <summary>Every frame: notices a new shot, sets the flash for the time since the last one and shows or hides the muzzle.</summary>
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
                Fire();
            }

            _lastTimer = timer;
        }

        Apply(m_Decay > 0f && float.IsFinite(_since) ? MathF.Exp(-_since / m_Decay) : 0f);
        if (m_Muzzle is not null)
        {
            m_Muzzle.LocalScale = _muzzleLeft > 0 ? _muzzleScale : Vec3.Zero;
        }

        if (_muzzleLeft > 0)
        {
            _muzzleLeft--;
        }
    }

    private void Fire()
    {
        Shots++;
        _muzzleLeft = Math.Max(1, m_MuzzleFrames);
        if (m_Muzzle is not null)
        {
            // The golden angle: no two nearby shots show the flash's star at the same turn.
            m_Muzzle.LocalRotation = _muzzleRest * Quat.Euler(0f, 0f, Shots * 137.5f % 360f);
        }

        m_Sparks?.Emit(m_SparkCount);
    }

    private void Apply(float flash)
    {
        if (m_Light is not null)
        {
            m_Light.Intensity = m_Rest + (m_Peak - m_Rest) * flash;
        }

        if (m_Spill is not null)
        {
            m_Spill.Intensity = m_SpillRest + (m_SpillPeak - m_SpillRest) * flash;
        }

        if (m_Flash is not null)
        {
            m_Flash.LocalScale = _flashScale * (0.25f + (m_Swell - 0.25f) * flash);
        }
    }
}
