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

    /// <summary>The runners, at most seven: runner i takes the markers of the i-th letter, A for the first.</summary>
    public Node[] m_Runners = Array.Empty<Node>();

    /// <summary>Per letter A to G, its marker nodes in hierarchy order: the stages of that letter's runner.</summary>
    [CodeOnly]
    public List<Node[]> m_RunnerPositions = new();

    /// <summary>The top of the tree the markers ("Runner Pos (A)" to "Runner Pos (G)") are found in; none finds no stages.</summary>
    public Node? m_PositionParent;

    /// <summary>Collects the marker nodes of each letter, A to G, in hierarchy order.</summary>
    [AuthoringCommand]
    public void Init()
    {
        m_RunnerPositions = new List<Node[]>();
        var tree = new List<Node>();
        m_PositionParent?.CollectTree(tree);
        var markers = new List<Node>();
        foreach (string name in MarkerNames)
        {
            markers.Clear();
            foreach (Node n in tree)
            {
                if (n.Name == name)
                {
                    markers.Add(n);
                }
            }

            m_RunnerPositions.Add(markers.ToArray());
        }
    }

    /// <summary>
    /// Puts every runner on its marker of stage <paramref name="index"/>, as the marker's child, active and due to
    /// restart its run at a random phase; stage 6 also stops them. A runner without a marker for that stage stays put.
    /// </summary>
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

    /// <summary>Asks every runner to fire its stop trigger on its next frame.</summary>
    public void StopAnimation() => ForEach<OffsetAnims>(static a => a.m_StopNextFrame = true);

    /// <summary>Restarts every runner's run at a random phase now.</summary>
    public void Desync() => ForEach<OffsetAnims>(static a => a.Desync());

    /// <summary>Every runner jumps to fully visible and fades out over its fader's duration.</summary>
    public void FadeAllTo0() => ForEach<FadeAllChildrenMats>(static f => f.SetFadeTargetFrom1(0f));

    /// <summary>Every runner jumps to hidden, its renderers on, and fades in over its fader's duration.</summary>
    public void FadeAllTo1() => ForEach<FadeAllChildrenMats>(static f => f.SetFadeTargetFrom0(1f));

    /// <summary>Writes <paramref name="fade"/> into every runner's materials at once.</summary>
    public void SetFade(float fade)
    {
        foreach (Node runner in m_Runners)
        {
            runner?.GetComponent<FadeAllChildrenMats>()?.ApplyFade(fade);
        }
    }

    /// <summary>Starts every runner's charge.</summary>
    public void Charge() => ForEach<ChargeFadeInOut>(static c => c.Charge());

    /// <summary>At start, collects the markers.</summary>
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
