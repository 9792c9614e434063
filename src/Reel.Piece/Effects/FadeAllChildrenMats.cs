using Reel.Core;

namespace Reel.Piece.Effects;

/// <summary>
/// Fades a whole node tree as one through the "_Fade" of its renderers' own material instances, and switches the
/// tree's renderers off when a timed fade ends at exactly 0.
/// </summary>
public sealed class FadeAllChildrenMats : Component, IInputHints
{
    private const string Fade = "_Fade";

    /// <summary>The own material instances with a "_Fade" of every renderer in the tree, gathered once.</summary>
    [CodeOnly]
    public List<Material> m_Mats = new();

    /// <summary>The mesh renderers in the tree, inactive ones included, the excluded one among them.</summary>
    [CodeOnly]
    public MeshRenderer[] m_MeshRends = Array.Empty<MeshRenderer>();

    /// <summary>The skinned-mesh renderers in the tree, inactive ones included.</summary>
    [CodeOnly]
    public SkinnedMeshRenderer[] m_SkinnedMeshRend = Array.Empty<SkinnedMeshRenderer>();

    /// <summary>The value a timed fade starts from: the first material's "_Fade" when gathered, then 1 or 0 by the request.</summary>
    [CodeOnly]
    public float m_OriginalValue;

    /// <summary>The value the timed fade ends on.</summary>
    [CodeOnly]
    public float m_Target;

    /// <summary>Length of a timed fade in seconds.</summary>
    [CodeOnly]
    public float m_Duration = 1.5f;

    /// <summary>Seconds of the timed fade gone by.</summary>
    [CodeOnly]
    public float m_Timer;

    /// <summary>Whether a timed fade is running.</summary>
    [CodeOnly]
    public bool m_Fading;

    /// <summary>Whether the tree has been gathered; authored true skips the gathering, so nothing is faded.</summary>
    public bool m_Init;

    /// <summary>A renderer of the tree left out: its materials do not fade and it is never switched on or off.</summary>
    public MeshRenderer? m_ExcludeMeshRenderer;

    // Whether this fader gathered its own tree. Not copied with the node: a copy of a gathered fader holds the
    // original's material instances, so it gathers its own.
    [NonSerialized]
    private bool _gathered;

    /// <summary>Writes <paramref name="fade"/> into every gathered material at once; a running timed fade overwrites it next frame.</summary>
    public void ApplyFade(float fade)
    {
        Init();
        for (int i = 0; i < m_Mats.Count; i++)
        {
            m_Mats[i].SetFloat(Fade, fade);
        }
    }

    /// <summary>Jumps to fully visible and fades to <paramref name="target"/> over the fade duration.</summary>
    public void SetFadeTargetFrom1(float target)
    {
        Init();
        m_OriginalValue = 1f;
        ApplyFade(1f);
        Begin(target);
    }

    /// <summary>Logs the request, jumps to hidden and fades to <paramref name="target"/> over the fade duration.</summary>
    public void SetFadeTargetFrom0(float target)
    {
        Log(Node.Name + "    FROM 0 to too " + NumberText.Format(target));
        Init();
        m_OriginalValue = 0f;
        ApplyFade(0f);
        Begin(target);
    }

    /// <summary>Hides the tree at once (authoring command); a running timed fade goes on.</summary>
    [AuthoringCommand]
    public void FadeTo0() => ApplyFade(0f);

    /// <summary>Shows the tree at once (authoring command); a running timed fade goes on.</summary>
    [AuthoringCommand]
    public void FadeTo1() => ApplyFade(1f);

    /// <summary>Enables or disables every gathered renderer but the excluded one; nothing before initialisation.</summary>
    public void ToggleRenderers(bool on)
    {
        foreach (MeshRenderer r in m_MeshRends)
        {
            if (r != m_ExcludeMeshRenderer)
            {
                r.Enabled = on;
            }
        }

        foreach (SkinnedMeshRenderer r in m_SkinnedMeshRend)
        {
            r.Enabled = on;
        }
    }

    /// <summary>Fades from the kept begin value to <paramref name="target"/>; reached from scene data by name.</summary>
    private void SetFadeTarget(float target)
    {
        Init();
        Begin(target);
    }

    private void Begin(float target)
    {
        m_Target = target;
        m_Timer = 0f;
        m_Fading = true;
        if (target > 0f)
        {
            ToggleRenderers(true);
        }
    }

    private void Init()
    {
        // Materials in the list while this fader gathered none are another fader's: this one is a copy of it.
        bool copied = m_Init && !_gathered && m_Mats.Count > 0;
        if (m_Init && !copied)
        {
            return;
        }

        m_MeshRends = Node.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToArray();
        m_Mats = new List<Material>();
        foreach (MeshRenderer r in m_MeshRends)
        {
            if (r != m_ExcludeMeshRenderer)
            {
                Gather(r);
            }
        }

        m_SkinnedMeshRend = Node.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true).ToArray();
        foreach (SkinnedMeshRenderer r in m_SkinnedMeshRend)
        {
            Gather(r);
        }

        // A copy keeps the original's begin value, so a timed fade under way goes on as it was.
        if (m_Mats.Count > 0 && !copied)
        {
            m_OriginalValue = m_Mats[0].GetFloat(Fade);
        }

        m_Init = true;
        _gathered = true;
    }

    private void Gather(Renderer r)
    {
        for (int slot = 0; slot < r.SharedMaterials.Length; slot++)
        {
            if (r.GetInstance(slot) is { } m && m.HasProperty(Fade))
            {
                m_Mats.Add(m);
            }
        }
    }

    /// <summary>On creation, gathers the tree's renderers and materials.</summary>
    protected override void OnCreate() => Init();

    /// <summary>Every frame: A fades out from full and D in from hidden; a timed fade writes its value, ending on the target.</summary>
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.A))
        {
            SetFadeTargetFrom1(0f);
        }

        if (Input.GetKeyDown(Key.D))
        {
            SetFadeTargetFrom0(1f);
        }

        if (!m_Fading)
        {
            return;
        }

        m_Timer += Time.DeltaTime;
        float v = Scalar.Lerp(m_OriginalValue, m_Target, Scalar.Clamp01(m_Timer / m_Duration));
        if (m_Timer < m_Duration)
        {
            ApplyFade(v);
            return;
        }

        ApplyFade(m_Target);
        m_Fading = false;
        if (m_Target == 0f)
        {
            ToggleRenderers(false);
        }
    }

    /// <summary>The keys and buttons this component answers, for the help overlay.</summary>
    public void AddInputHints(ICollection<InputHint> hints)
    {
        hints.Add(new InputHint("A / D", "fade the figures out / in"));
    }
}
