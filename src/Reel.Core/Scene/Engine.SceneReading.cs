namespace Reel.Core;

/// <summary>
/// Reading scenes off the frame loop. A scene's data is read and checked (<see cref="SceneSource.Prepare"/>) on a
/// worker thread: the scene asked for by <see cref="LoadScene"/> from the moment it is asked for, so the reading
/// overlaps the rest of that frame, and the scene after the current one in the build list as soon as the current
/// one is in place, so the usual next load finds it read. The activation itself stays where it was: at the start of
/// the next frame, which waits for a reading not yet finished, so every run builds the same scene in the same frame.
/// A reading is used once, and only for the source it was made from: a build list replaced since (a content reload)
/// is read again.
/// </summary>
public sealed partial class Engine
{
    private Reading? _requestedReading;
    private Reading? _readAhead;

    private sealed record Reading(int Index, SceneSource Source, Task<PreparedScene> Work);

    /// <summary>The reading of scene <paramref name="index"/>: the one read ahead when it matches, else a new one.</summary>
    private Reading StartReading(int index)
    {
        SceneSource source = Scenes[index];
        if (_readAhead is { } ahead && ahead.Index == index && ReferenceEquals(ahead.Source, source))
        {
            _readAhead = null;
            return ahead;
        }

        if (_requestedReading is { } asked && asked.Index == index && ReferenceEquals(asked.Source, source))
        {
            return asked;
        }

        return new Reading(index, source, Task.Run(source.Prepare));
    }

    /// <summary>Starts reading the scene after <paramref name="index"/> in the build list, if there is one.</summary>
    private void ReadAhead(int index)
    {
        int next = index + 1;
        _readAhead = next < Scenes.Count ? new Reading(next, Scenes[next], Task.Run(Scenes[next].Prepare)) : null;
    }

    /// <summary>
    /// The prepared scene of a reading, waiting for it when it is not finished; read here and now when the build
    /// list no longer holds the source it was made from. Exceptions of the reading come out here.
    /// </summary>
    private PreparedScene Finish(Reading reading) =>
        reading.Index < Scenes.Count && ReferenceEquals(Scenes[reading.Index], reading.Source)
            ? reading.Work.GetAwaiter().GetResult()
            : Scenes[reading.Index].Prepare();
}
