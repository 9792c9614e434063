using Reel.Core;

namespace Reel.Piece.Characters;

/// <summary>Owns a runner's animation controller and turns group requests into animation commands on the runner's next frame.</summary>
public sealed class OffsetAnims : Component, IInputHints
{
    /// <summary>The runner's animator: the one on this node, taken at start.</summary>
    [CodeOnly]
    public Animator? m_Anim;

    /// <summary>Whether the next frame restarts the run at a random phase; set by the group when it moves the runner.</summary>
    public bool m_DesyncNextFrame;

    /// <summary>Whether the next frame fires the stop trigger; set by the group at stage 6, the seventh and last.</summary>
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

    /// <summary>At start, takes the animator and restarts the run at a random phase.</summary>
    protected override void Start()
    {
        m_Anim = GetComponent<Animator>();
        Desync();
    }

    /// <summary>Every frame: S stops the run, then any pending desync or stop request is carried out.</summary>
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
