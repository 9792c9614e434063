using Reel.Core;

namespace Reel.Piece.Tape;

/// <summary>Sends the tape to a path by looking at it: the gaze item's path, when it is not already the active one.</summary>
public sealed class TapeController : Component
{
    /// <summary>The tape to steer.</summary>
    public Tape? m_Tape;

    /// <summary>The raycaster whose current gaze item is watched.</summary>
    public GazeRaycaster? m_EyeRaycaster;

    /// <summary>Tells the tape to seek the path on the current gaze item's node, unless it is the active path.</summary>
    protected override void Update()
    {
        Tape? tape = m_Tape;
        GazeItem? item = m_EyeRaycaster?.CurrentItem;
        if (tape is null || item is null)
        {
            return;
        }

        Tape_Path? path = item.Node.GetComponent<Tape_Path>();
        if (path is null)
        {
            return;
        }

        if (path != tape.m_ActivePath)
        {
            tape.SeekPath(path);
        }
    }
}
