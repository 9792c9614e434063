using Reel.Core;
using Reel.Piece.Effects;

namespace Reel.Piece.Characters;

/// <summary>
/// Moves a group of up to seven runners from stage to stage of an authored route of marker nodes, and fans group
/// commands out to every runner.
/// </summary>
public sealed class MoveRunners : Component
{
    private static readonly string[] MarkerNames =
    {
        "Runner Pos (A)", "Runner Pos (B)", "Runner Pos (C)", "Runner Pos (D)",
        "Runner Pos (E)", "Runner Pos (F)", "Runner Pos (G)",
    };

    public Node[] m_Runners = Array.Empty<Node>();
    public List<Node[]> m_RunnerPositions = new();
    public Node? m_PositionParent;

    /// <summary>Collects the marker nodes of each letter, A to G, in hierarchy order.</summary>
    public void Init()
    {
        m_RunnerPositions = new List<Node[]>();
        var tree = new List<Node>();
        m_PositionParent?.CollectTree(tree);
        foreach (string name in MarkerNames)
        {
            m_RunnerPositions.Add(tree.Where(n => n.Name == name).ToArray());
        }
    }

    /// <summary>Puts every runner on its marker of stage <paramref name="index"/>; stage 6 also stops them.</summary>
    public void MoveToo(int index)
    {
        for (int i = 0; i < m_Runners.Length && i < m_RunnerPositions.Count; i++)
        {
            Node runner = m_Runners[i];
            Node[] markers = m_RunnerPositions[i];
            if (runner is null || (uint)index >= (uint)markers.Length)
            {
                continue;
            }

            Node marker = markers[index];
            runner.SetParent(marker, keepWorldPose: true);
            runner.SetPositionAndRotation(marker.Position, marker.Rotation);
            runner.SetActive(true);
            if (runner.GetComponent<OffsetAnims>() is { } anims)
            {
                anims.m_DesyncNextFrame = true;
            }
        }

        if (index == 6)
        {
            StopAnimation();
        }
    }

    public void StopAnimation() => ForEach<OffsetAnims>(static a => a.m_StopNextFrame = true);

    public void Desync() => ForEach<OffsetAnims>(static a => a.Desync());

    public void FadeAllTo0() => ForEach<FadeAllChildrenMats>(static f => f.SetFadeTargetFrom1(0f));

    public void FadeAllTo1() => ForEach<FadeAllChildrenMats>(static f => f.SetFadeTargetFrom0(1f));

    public void SetFade(float fade)
    {
        foreach (Node runner in m_Runners)
        {
            runner?.GetComponent<FadeAllChildrenMats>()?.ApplyFade(fade);
        }
    }

    public void Charge() => ForEach<ChargeFadeInOut>(static c => c.Charge());

    protected override void Start() => Init();

    private void ForEach<T>(Action<T> action)
        where T : Component
    {
        foreach (Node runner in m_Runners)
        {
            if (runner?.GetComponent<T>() is { } c)
            {
                action(c);
            }
        }
    }
}
