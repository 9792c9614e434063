namespace Reel.Core;

/// <summary>
/// Mixing on a sound device's own thread. The device asks for samples when it needs them, whatever the frame loop
/// is doing, so a slow frame or a scene being built never reaches the ear. The frame loop and the device share the
/// mixer's state through one lock: the device holds it while it mixes a block, the frame loop for each change it
/// makes (a source starting, stopping or going away, a one-shot, a clip or position set). Node transforms are not
/// safe to read from another thread, so the places positioned sound is mixed from (each source's node, the
/// listener) are copied on the frame loop's thread: after every frame's late hooks, and when a source goes live or
/// starts a one-shot. Headless runs and recordings mix on the frame loop at the fixed step, sample-accurate, as
/// before: only <see cref="MixOnDeviceThread"/> changes that.
/// </summary>
public sealed partial class AudioSystem
{
    private readonly Lock _gate = new();

    /// <summary>The lock between the frame loop's changes and a mix on another thread.</summary>
    internal Lock Gate => _gate;

    /// <summary>
    /// Holds the mix while it is disposed of, so that every change made meanwhile (a clip handed from one source to
    /// another, a new one started) is heard from the same sample, even by a device mixing on its own thread. Keep it
    /// short: the device waits for it.
    /// </summary>
    public Lock.Scope Together() => _gate.EnterScope();

    /// <summary>Whether a sound device calls <see cref="Mix"/> from its own thread (see <see cref="MixOnDeviceThread"/>).</summary>
    public bool MixesOnDeviceThread { get; private set; }

    /// <summary>
    /// Hands the mixing to a sound device that calls <see cref="Mix"/> from its own thread: the frame loop stops
    /// mixing, drops any attached output and only keeps the places positioned sound is heard from up to date.
    /// <see cref="AttachOutput"/> hands it back.
    /// </summary>
    public void MixOnDeviceThread()
    {
        using Lock.Scope held = _gate.EnterScope();
        Output = null;
        PumpsEachFrame = false;
        MixesOnDeviceThread = true;
        _owedFrames = 0;
        CapturePlaces();
    }

    // Copies where every live positioned source and the listener are, for the mix to read (the lock is held).
    private void CapturePlaces()
    {
        CaptureListener();
        for (int i = 0; i < _sources.Count; i++)
        {
            AudioSource s = _sources[i];
            s.MixAt = s.Node.Position;
        }
    }
}
