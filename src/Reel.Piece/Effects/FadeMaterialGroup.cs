using Reel.Core;

namespace Reel.Piece.Effects;

/// <summary>Fades a group of shared materials together at a constant rate towards a target.</summary>
public sealed class FadeMaterialGroup : Component
{
    public List<Material> m_Mats = new();
    public string m_Property = "_Fade";
    public Node[] m_ParentToSearch = Array.Empty<Node>();
    public float m_Current;
    public float m_Target;
    public float m_Speed = 0.5f;

    /// <summary>Rebuilds the group from the shared materials of the searched trees that have <see cref="m_Property"/>.</summary>
    [AuthoringCommand]
    public void GetMaterialsWithFade()
    {
        m_Mats = new List<Material>();
        foreach (Node root in m_ParentToSearch)
        {
            if (root is null)
            {
                continue;
            }

            foreach (MeshRenderer r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                foreach (Material? m in r.SharedMaterials)
                {
                    if (m is not null && m.HasProperty(m_Property) && !m_Mats.Contains(m))
                    {
                        m_Mats.Add(m);
                    }
                }
            }
        }
    }

    /// <summary>Shows the whole group at once (authoring command); the current and target values stay.</summary>
    [AuthoringCommand]
    public void FadeInFull() => Write(1f);

    /// <summary>Hides the whole group at once (authoring command); the current and target values stay.</summary>
    [AuthoringCommand]
    public void FadeOutFull() => Write(0f);

    private void SetFade(float fade) => m_Target = fade;

    private void SetFadeImmediate(float fade)
    {
        m_Current = m_Target = fade;
        Write(fade);
    }

    protected override void Start() => Write(m_Current);

    protected override void Update()
    {
        if (m_Current == m_Target)
        {
            return;
        }

        float step = Time.DeltaTime * m_Speed;
        if (m_Current < m_Target)
        {
            m_Current += step;
            if (m_Current >= m_Target)
            {
                m_Current = m_Target;
            }
        }
        else
        {
            m_Current -= step;
            if (m_Current <= m_Target)
            {
                m_Current = m_Target;
            }
        }

        Write(m_Current);
    }

    private void Write(float value)
    {
        for (int i = 0; i < m_Mats.Count; i++)
        {
            m_Mats[i].SetFloat("_Fade", value);
        }
    }
}
