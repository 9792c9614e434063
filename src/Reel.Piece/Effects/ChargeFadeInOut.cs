using Reel.Core;
using Reel.Piece.Characters;

namespace Reel.Piece.Effects;

/// <summary>
/// A one-shot charge on a figure: after an optional wait the node moves forward while a curve drives the figure's
/// fade; at 70 % of the charge an explosion is shown and a sound plays.
/// </summary>
public sealed class ChargeFadeInOut : Component, IInputHints
{
    /// <summary>The figure's fade over the charge, read at the charge's fraction gone by (0 to 1); none holds it fully shown.</summary>
    public AnimationCurve? m_Curve;

    /// <summary>How fast the figure moves forward along its own axis in the first 70 % of the charge, in world units per second.</summary>
    public float m_Speed = 1f;

    /// <summary>Length of the charge in seconds, after the wait.</summary>
    public float m_Duration = 3f;

    /// <summary>Seconds into the wait, then into the charge; an authored value starts the charge part-way.</summary>
    public float m_Timer;

    /// <summary>Seconds the charge waits after it is called before the figure moves.</summary>
    public float m_StartOffset;

    /// <summary>Whether the charge is still in its wait; it is never set again, so only the first charge waits.</summary>
    [CodeOnly]
    public bool m_Wait = true;

    /// <summary>Whether a charge is running; it ends once the timer passes the duration.</summary>
    [CodeOnly]
    public bool m_Active;

    /// <summary>The node shown, with its mesh renderer, from 70 % of the charge; none shows nothing and plays no sound.</summary>
    public Node? m_Explosion;

    /// <summary>The figure's fader on this node, taken at start, that the curve drives.</summary>
    [CodeOnly]
    public FadeAllChildrenMats? m_Fade;

    /// <summary>The explosion's sound, played from its start with the explosion; at start it is replaced by the first audio source in the node's tree.</summary>
    public AudioSource? m_AudioSource;

    private Node? _explosionNode;
    private MeshRenderer? _explosionRenderer;

    /// <summary>
    /// Begins the charge: the run restarts at a random phase on the next frame at double speed and the figure's
    /// renderers switch on. The timer and the wait are not rewound, so a second charge ends on its first frame.
    /// </summary>
    public void Charge()
    {
        m_Active = true;
        if (GetComponent<OffsetAnims>() is { } anims)
        {
            anims.m_DesyncNextFrame = true;
        }

        if (GetComponent<Animator>() is { } animator)
        {
            animator.Speed = 2f;
        }

        m_Fade?.ToggleRenderers(true);
    }

    /// <summary>At start, hides the explosion's renderer and takes the fader and the sound.</summary>
    protected override void Start()
    {
        SetExplosionRenderer(false);
        m_Fade = GetComponent<FadeAllChildrenMats>();
        m_AudioSource = Node.GetComponentInChildren<AudioSource>(includeInactive: true);
    }

    /// <summary>Every frame: C starts a charge; a running charge waits, then moves the figure, fades it and at 70 % sets off the explosion.</summary>
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.C))
        {
            Charge();
        }

        if (!m_Active)
        {
            return;
        }

        float dt = Time.DeltaTime;
        m_Timer += dt;
        if (m_Wait)
        {
            m_Explosion?.SetActive(false);
            SetExplosionRenderer(false);
            if (m_Timer >= m_StartOffset)
            {
                m_Timer -= m_StartOffset;
                m_Wait = false;
            }

            return;
        }

        float t = m_Timer / m_Duration;
        m_Fade?.ApplyFade(m_Curve?.Evaluate(t) ?? 1f);
        if (t < 0.7f)
        {
            SetExplosionRenderer(false);
            Node.Translate(new Vec3(0f, 0f, m_Speed * dt), CoordSpace.Local);
        }
        else if (t > 0.7f && m_Explosion is not null && !m_Explosion.ActiveSelf)
        {
            if (m_AudioSource is not null)
            {
                m_AudioSource.PlaybackPosition = 0f;
                m_AudioSource.Play();
            }

            m_Explosion.SetActive(true);
            SetExplosionRenderer(true);
        }

        if (m_Timer > m_Duration)
        {
            m_Active = false;
        }
    }

    private void SetExplosionRenderer(bool on)
    {
        // The renderer is looked up again only when scene data points the explosion at another node.
        if (!ReferenceEquals(_explosionNode, m_Explosion))
        {
            _explosionNode = m_Explosion;
            _explosionRenderer = m_Explosion?.GetComponent<MeshRenderer>();
        }

        if (_explosionRenderer is { } r)
        {
            r.Enabled = on;
        }
    }

    /// <summary>The keys and buttons this component answers, for the help overlay.</summary>
    public void AddInputHints(ICollection<InputHint> hints)
    {
        hints.Add(new InputHint("C", "the figures charge"));
    }
}
