using Reel.Core;

namespace Reel.Piece.Effects;

/// <summary>
/// Makes a light source live: a level between <see cref="m_Min"/> and 1, worked out from game time and
/// <see cref="m_Seed"/> alone, drives a light's intensity, a material float and a node's scale. A firefly
/// pulses (lit for <see cref="m_Duty"/> of each cycle, dark between); a neon tube (duty 1) stays lit, buzzing
/// by <see cref="m_Shimmer"/>, and now and then stutters out for a moment (<see cref="m_DropoutChance"/> of its
/// cycles; a stuttering cycle lasts at least a second and is never followed by another, so stutters come more
/// than a second apart). Two flickers with different seeds keep different times, the same seed the same.
/// </summary>
public sealed class GlowFlicker : Component
{
    /// <summary>Picks this flicker's own timing: its cycle length (within a quarter of the period either way), phase and stutters.</summary>
    public int m_Seed = 1;

    /// <summary>Mean seconds per cycle; each seed runs a little faster or slower than this.</summary>
    public float m_Period = 2.5f;

    /// <summary>Share of each cycle the glow is lit, 0..1; 1 keeps it lit throughout.</summary>
    public float m_Duty = 0.4f;

    /// <summary>The level while dark.</summary>
    public float m_Min = 0.15f;

    /// <summary>Depth of the fast buzz over the lit glow, 0..1.</summary>
    public float m_Shimmer;

    /// <summary>Chance that a cycle holds a stutter: a few quick blinks down to <see cref="m_Min"/>.</summary>
    public float m_DropoutChance;

    /// <summary>The light whose intensity follows the level; none drives no light.</summary>
    public Light? m_Light;

    /// <summary>The light's intensity at level 1.</summary>
    public float m_Intensity = 1f;

    /// <summary>A shared material whose <see cref="m_Property"/> follows the level; else the renderer's own copy.</summary>
    public Material? m_Material;

    /// <summary>The renderer whose own material instance takes the float when <see cref="m_Material"/> is none.</summary>
    public Renderer? m_Renderer;

    /// <summary>The material float written with the level.</summary>
    public string m_Property = "_Fade";

    /// <summary>The material float at level 1 (the level times this is written).</summary>
    public float m_PropertyScale = 1f;

    /// <summary>Scaled between <see cref="m_MinScale"/> and 1 of its authored scale by the level.</summary>
    public Node? m_ScaleNode;

    /// <summary>The scale node's share of its authored scale at level 0, growing linearly to the whole of it at level 1.</summary>
    public float m_MinScale = 0.6f;

    // A stutter lasts this long: out, back, out again (two blinks, a tenth of a second each), so it stays well
    // under three flashes in any second.
    private const float StutterLength = 0.3f;

    private Vec3 _scale;

    // Whether the scale node's size was kept. Copied with the node, so a copy made while the glow is dim keeps
    // the original's authored size rather than taking the dimmed one for it.
    private bool _kept;

    /// <summary>The level written last.</summary>
    public float Level { get; private set; }

    /// <summary>At start, keeps the scale node's authored scale and writes the first level.</summary>
    protected override void Start()
    {
        if (m_ScaleNode is not null && !_kept)
        {
            _scale = m_ScaleNode.LocalScale;
            _kept = true;
        }

        Apply(LevelAt(Time.GameTime));
    }

    /// <summary>Every frame: writes the level for the frame's game time.</summary>
    protected override void Update() => Apply(LevelAt(Time.GameTime));

    /// <summary>Stops the flicker and leaves the glow at its dark level (an animation event calls it).</summary>
    public void Rest()
    {
        Enabled = false;
        Apply(Scalar.Clamp01(m_Min));
    }

    /// <summary>The level at game time <paramref name="t"/>, in <see cref="m_Min"/>..1.</summary>
    public float LevelAt(float t)
    {
        float min = Scalar.Clamp01(m_Min);
        float period = MathF.Max(m_DropoutChance > 0f ? 1.4f : 0.05f, m_Period) * (0.75f + 0.5f * Hash(m_Seed, -1));
        float x = t / period + Hash(m_Seed, -2);
        float cycle = MathF.Floor(x);
        float u = x - cycle;
        float duty = Scalar.Clamp01(m_Duty);
        float on;
        if (duty >= 1f)
        {
            on = 1f;
        }
        else if (u < duty)
        {
            float s = MathF.Sin(MathF.PI * u / duty);
            on = s * s;
        }
        else
        {
            on = 0f;
        }

        // A cycle after one with a stutter has none, so stutters are always more than a second apart.
        if (m_DropoutChance > 0f && Stutters((int)cycle) && !Stutters((int)cycle - 1))
        {
            // The stutter sits at a place of its own in the cycle, blinking off and on.
            float start = 0.2f + 0.5f * Hash(m_Seed + 7919, (int)cycle);
            float into = (u - start) * period;
            if (into >= 0f && into < StutterLength && (int)(into / (StutterLength / 3f)) % 2 == 0)
            {
                on = 0f;
            }
        }

        if (m_Shimmer > 0f)
        {
            float hz = 7f + 5f * Hash(m_Seed, -3);
            on *= 1f - Scalar.Clamp01(m_Shimmer) * (0.5f + 0.5f * MathF.Sin(2f * MathF.PI * hz * t));
        }

        return min + (1f - min) * on;
    }

    private bool Stutters(int cycle) => Hash(m_Seed, cycle) < m_DropoutChance;

    private void Apply(float level)
    {
        Level = level;
        if (m_Light is not null)
        {
            m_Light.Intensity = m_Intensity * level;
        }

        Material? mat = m_Material ?? m_Renderer?.Material;
        mat?.SetFloat(m_Property, level * m_PropertyScale);
        if (m_ScaleNode is not null)
        {
            m_ScaleNode.LocalScale = _scale * (m_MinScale + (1f - m_MinScale) * level);
        }
    }

    // A value in 0..1 from a seed and an index, the same on every run and machine.
    private static float Hash(int seed, int index)
    {
        uint h = (uint)seed * 0x9E3779B1u ^ (uint)index * 0x85EBCA77u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return (h >> 8) * (1f / 16777216f);
    }
}
