using Reel.Core;

namespace Reel.Piece.Effects;

/// <summary>A flip-book: shows exactly one node of an array at a time, running backwards through it at a fixed rate.</summary>
public sealed class GOSwitchAnim : Component
{
    public Node?[] m_Frames = Array.Empty<Node?>();
    public int m_CurrentIndex;
    public float m_Speed = 1f;

    protected override void Start() => SetFrame(m_CurrentIndex);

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
