namespace Reel.Core;

/// <summary>One entry of the build's ordered scene list.</summary>
public abstract class SceneSource
{
    /// <summary>The scene's name, as the active scene reports it.</summary>
    public abstract string Name { get; }

    /// <summary>
    /// Reads and checks the scene's data. May run off the main thread; touches no engine state. A scene with
    /// errors is refused whole.
    /// </summary>
    public abstract PreparedScene Prepare();
}

/// <summary>A scene whose data has been read and checked, ready to be built into nodes.</summary>
public abstract class PreparedScene
{
    /// <summary>A prepared scene with the problems found in its data; none (null) makes it valid.</summary>
    protected PreparedScene(IReadOnlyList<string>? errors = null) => Errors = errors ?? Array.Empty<string>();

    /// <summary>Every problem found in the scene's data, each with its place; empty when the scene is sound.</summary>
    public IReadOnlyList<string> Errors { get; }

    /// <summary>True when <see cref="Errors"/> is empty: only a valid scene is built.</summary>
    public bool IsValid => Errors.Count == 0;

    /// <summary>Creates the scene's nodes on the main thread. Called inside a build batch.</summary>
    public abstract void Build(Engine engine);
}

/// <summary>A scene built by code: tests and benchmarks use these, and so do generated scenes.</summary>
public sealed class CodeScene : SceneSource
{
    private readonly Action<Engine> _build;

    /// <summary>A scene named <paramref name="name"/> whose nodes <paramref name="build"/> makes, on the main thread, each time it loads.</summary>
    public CodeScene(string name, Action<Engine> build)
    {
        Name = name;
        _build = build;
    }

    /// <summary>The name given to the constructor.</summary>
    public override string Name { get; }

    /// <summary>Always valid: there is no data to read, so the work is all in the build.</summary>
    public override PreparedScene Prepare() => new Prepared(_build);

    private sealed class Prepared(Action<Engine> build) : PreparedScene
    {
        public override void Build(Engine engine) => build(engine);
    }
}
