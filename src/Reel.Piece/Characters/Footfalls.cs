using Reel.Core;
using Reel.Piece.Effects;

namespace Reel.Piece.Characters;

/// <summary>
/// A runner's footfalls: every <see cref="Step"/> (an event of the run cycle, so the steps keep the cycle's pace
/// and stop when the figure stands) plays one of the step sounds, drawn at random, once through a source at the
/// feet, each a little softer or louder than the last, and as faded as the figure is, so a figure that fades out
/// falls silent with it.
/// </summary>
public sealed class Footfalls : Component
{
    private const string Fade = "_Fade";

    /// <summary>The sounds of a footfall, one drawn for each step; empty plays nothing.</summary>
    public AudioClip?[] m_Clips = Array.Empty<AudioClip?>();

    /// <summary>The source the steps sound from, placed at the figure's feet; none plays nothing.</summary>
    public AudioSource? m_Source;

    /// <summary>How much softer a step may come out than the source's volume, as a share of it: each step draws its own (0 gives every step the same).</summary>
    public float m_Variation = 0.3f;

    /// <summary>The figure's fader on this node, taken at start; its first material's "_Fade" scales every step.</summary>
    [CodeOnly]
    public FadeAllChildrenMats? m_Fader;

    /// <summary>Plays one footfall, scaled by the figure's fade; a figure faded out makes no sound.</summary>
    public void Step()
    {
        if (m_Clips.Length == 0 || m_Source is null)
        {
            return;
        }

        AudioClip? clip = m_Clips[Random.Range(0, m_Clips.Length)];
        float loudness = Visible() * (1f - Scalar.Clamp01(m_Variation) * Random.Range(0f, 1f));
        if (clip is not null && loudness > 0f)
        {
            m_Source.PlayOneShot(clip, loudness);
        }
    }

    /// <summary>At start, takes the figure's fader.</summary>
    protected override void Start()
    {
        m_Fader = GetComponent<FadeAllChildrenMats>();
    }

    // How far the figure is shown: its materials' fade, or fully shown without a fader.
    private float Visible()
    {
        if (m_Fader is not { } fader)
        {
            return 1f;
        }

        return fader.m_Mats.Count > 0 ? Scalar.Clamp01(fader.m_Mats[0].GetFloat(Fade)) : 1f;
    }
}
