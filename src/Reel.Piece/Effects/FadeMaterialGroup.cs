using Reel.Core;

namespace Reel.Piece.Effects;

/// <summary>Fades a group of shared materials together at a constant rate towards a target.</summary>
public sealed class FadeMaterialGroup : Component
{
    /// <summary>The group: shared materials, so every user of one anywhere in the scene fades with it.</summary>
    public List<Material> m_Mats = new();

    /// <summary>The property a material needs to be taken into the group; the fade is always written to "_Fade".</summary>
    public string m_Property = "_Fade";

    /// <summary>The roots of the trees that <see cref="GetMaterialsWithFade"/> searches.</summary>
    public Node[] m_ParentToSearch = Array.Empty<Node>();

    /// <summary>The fade value now, written to the group at start and on every frame of a move.</summary>
    public float m_Current;

    /// <summary>The fade value moved towards; writing it from scene data starts a move.</summary>
    public float m_Target;

    /// <summary>Rate of the move in fade units per second (0.5 takes 2 s from 0 to 1).</summary>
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

    /// <summary>At start, writes the current value to the group.</summary>
    protected override void Start() => Write(m_Current);

    /// <summary>Every frame away from the target: steps the current value towards it, never past it, and writes it.</summary>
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
