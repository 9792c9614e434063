using Reel.Core;

namespace Reel.Piece.Effects;

/// <summary>A flip-book: shows exactly one node of an array at a time, running backwards through it at a fixed rate.</summary>
public sealed class GOSwitchAnim : Component
{
    /// <summary>The frames: one node active at a time, the others made inactive.</summary>
    public Node?[] m_Frames = Array.Empty<Node?>();

    /// <summary>The frame shown: the authored one at start, then the one game time picks.</summary>
    public int m_CurrentIndex;

    /// <summary>Frames per second of game time.</summary>
    public float m_Speed = 1f;

    /// <summary>At start, shows the authored frame.</summary>
    protected override void Start() => SetFrame(m_CurrentIndex);

    /// <summary>Every frame: picks the frame from game time, last to first, and shows only it.</summary>
    protected override void Update()
    {
        int count = m_Frames.Length;
        if (count == 0)
        {
            return;
        }

        float a = (Time.GameTime * m_Speed) % count;
        int k = Scalar.Clamp((int)a, 0, count - 1);
        m_CurrentIndex = count - 1 - k;
        SetFrame(m_CurrentIndex);
    }

    private void SetFrame(int index)
    {
        for (int i = 0; i < m_Frames.Length; i++)
        {
            m_Frames[i]?.SetActive(i == index);
        }
    }
}
