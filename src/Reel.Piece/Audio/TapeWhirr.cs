using Reel.Core;

namespace Reel.Piece.Audio;

/// <summary>
/// Puts the ribbon's whirr where the head of the tape is: in each late frame the node moves to the head and the
/// audio source on it plays louder the faster the head flies. Until the tape has made its head the node stays put.
/// </summary>
public sealed class TapeWhirr : Component
{
    /// <summary>The tape whose head is followed (authored).</summary>
    public Tape.Tape? m_Tape;

    /// <summary>Volume while the head is still (authored).</summary>
    public float m_QuietVolume = 0.15f;

    /// <summary>Volume at <see cref="m_FullSpeed"/> and above (authored).</summary>
    public float m_LoudVolume = 0.6f;

    /// <summary>Head speed, world units per second, at which the whirr is loudest (authored).</summary>
    public float m_FullSpeed = 4f;

    private AudioSource? _source;

    /// <summary>At start, takes the audio source on its own node.</summary>
    protected override void Start() => _source = GetComponent<AudioSource>();

    /// <summary>Every late frame: moves to the head and sets the volume from the head's speed.</summary>
    protected override void LateUpdate()
    {
        if (m_Tape?.m_HeadOfTapeMover is not { } head || !head.Node.IsAlive())
        {
            return;
        }

        Node.Position = head.Node.Position;
        if (_source is not null)
        {
            float speed = m_FullSpeed > 0f ? head.Velocity.Length / m_FullSpeed : 1f;
            _source.Volume = Scalar.Lerp(m_QuietVolume, m_LoudVolume, Scalar.Clamp01(speed));
        }
    }
}
