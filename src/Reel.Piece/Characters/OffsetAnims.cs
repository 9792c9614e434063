using Reel.Core;

namespace Reel.Piece.Characters;

/// <summary>Owns a runner's animation controller and turns group requests into animation commands on the runner's next frame.</summary>
public sealed class OffsetAnims : Component, IInputHints
{
    [CodeOnly]
    public Animator? m_Anim;
    public bool m_DesyncNextFrame;
    public bool m_StopNextFrame;

    /// <summary>Restarts "Run" on layer 0 at a random phase.</summary>
    public void Desync()
    {
        if (m_Anim is not null)
        {
            m_Anim.Enabled = true;
            m_Anim.Play("Run", 0, Random.Range(0f, 1f));
        }

        m_DesyncNextFrame = false;
    }

    /// <summary>Fires the "Stop" trigger.</summary>
    public void StopAnimation()
    {
        m_Anim?.SetTrigger("Stop");
        m_StopNextFrame = false;
    }

    protected override void Start()
    {
        m_Anim = GetComponent<Animator>();
        Desync();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.S))
        {
            StopAnimation();
        }

        if (m_DesyncNextFrame)
        {
            Desync();
        }

        if (m_StopNextFrame)
        {
            StopAnimation();
        }
    }

    /// <summary>The keys and buttons this component answers, for the help overlay.</summary>
    public void AddInputHints(ICollection<InputHint> hints)
    {
        hints.Add(new InputHint("S", "stop the runners' animation"));
    }
}
