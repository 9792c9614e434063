using System.Globalization;
using Reel.Core;

namespace Reel.Desktop.Rendering.Post;

/// <summary>
/// The window's picture at its "--quality": the post chain, and at auto the ladder that sets the chain's scale and
/// stages from the frames' measured times. <see cref="Describe"/> is the authoring readout of what is in use.
/// </summary>
internal sealed class WindowPicture : IDisposable
{
    private string _text = string.Empty;
    private int _textLevel = -1;
    private (int, int) _textSize;

    public WindowPicture(PictureQuality quality, float budgetMs)
    {
        Chain = new PostChain(quality);
        if (quality == PictureQuality.Auto)
        {
            Adaptive = new AdaptiveQuality(budgetMs);
            Adaptive.Current.ApplyTo(Chain);
        }
    }

    public PostChain Chain { get; }

    /// <summary>The ladder at auto quality; none at high and low.</summary>
    public AdaptiveQuality? Adaptive { get; }

    /// <summary>Whether a frame's time should be measured to the end of the GPU's work (auto quality only).</summary>
    public bool Measures => Adaptive is not null;

    /// <summary>Draws the scene of <paramref name="engine"/> for a window of this size, finished by the chain.</summary>
    public void Draw(SceneRenderer renderer, Engine engine, int width, int height)
    {
        Start(renderer, engine, width, height);
        Finish();
    }

    /// <summary>
    /// Draws the scene of <paramref name="engine"/> for a window of this size and leaves the chain's target bound
    /// (what is drawn next, the debug shapes, goes into the scene) until <see cref="Finish"/>; with no target the
    /// scene goes straight into the window. The engine's <see cref="RenderingSystem.Projection"/> says whether the
    /// window is round; where the chain cannot draw it so (low quality, no target) the engine is told it is flat.
    /// </summary>
    public void Start(SceneRenderer renderer, Engine engine, int width, int height)
    {
        _open = false;
        if (engine.MainCamera is { } cam)
        {
            Chain.Round = engine.Rendering.Projection == ScreenProjection.Round ? cam.MappingFor(ScreenProjection.Round, width, height) : null;
            if (Chain.Begin(width, height))
            {
                (int sw, int sh) = Chain.SceneSize;
                SceneView view = Chain.IsRound ? new SceneView { VerticalFieldOfView = Chain.FlatFieldOfView, Mapping = Chain.Round } : default;
                renderer.Draw(engine, width, height, sw, sh, view);
                _open = true;
                KeepProjectionTrue(engine);
                return;
            }
        }

        renderer.Draw(engine, width, height);
        KeepProjectionTrue(engine);
    }

    /// <summary>Runs the chain over what <see cref="Start"/> drew, into the window; nothing when Start drew straight into it.</summary>
    public void Finish()
    {
        if (_open)
        {
            _open = false;
            Chain.End();
        }
    }

    private bool _open;

    // Picking and placing follow what the window shows: a round screen the chain could not draw is flat.
    private void KeepProjectionTrue(Engine engine)
    {
        if (engine.Rendering.Projection == ScreenProjection.Round && engine.MainCamera is not null && !Chain.IsRound)
        {
            engine.Rendering.Projection = ScreenProjection.Flat;
            Log?.Write("Warning: the round projection needs the offscreen picture, which this window does not have; it shows the flat one.");
        }
    }

    /// <summary>Where a change of rung is told (none: untold).</summary>
    public Log? Log { get; init; }

    /// <summary>One frame's work in milliseconds (auto quality steps the chain by it).</summary>
    public void FrameDone(float workMs)
    {
        if (Adaptive is { } a && a.Add(workMs))
        {
            a.Current.ApplyTo(Chain);
            QualityLevel l = a.Current;
            Log?.Write("Picture: the scene at " + NumberText.Format(l.Scale * 100f) + "% of the window, "
                + (l.Samples >= 2 ? NumberText.Format(l.Samples) + "x multisampled" : "not multisampled") + (l.Bloom ? ", bloom" : ", no bloom")
                + " (rung " + NumberText.Format(a.Level + 1) + " of " + NumberText.Format(AdaptiveQuality.Levels.Length) + ", frames " + NumberText.Format(MathF.Round(a.LastMedianMs, 1))
                + " ms against a budget of " + NumberText.Format(MathF.Round(a.BudgetMs, 1)) + " ms).");
        }
    }

    /// <summary>A new scene: its frames are measured afresh.</summary>
    public void SceneChanged() => Adaptive?.Forget();

    /// <summary>"auto: scene 75% (960x540), 4x multisampled, bloom" and the like; renewed only when it changes.</summary>
    public string Describe()
    {
        (int w, int h) = Chain.SceneSize;
        int level = Adaptive?.Level ?? -1;
        if (_text.Length > 0 && level == _textLevel && _textSize == (w, h))
        {
            return _text;
        }

        _textLevel = level;
        _textSize = (w, h);
        string quality = Chain.Quality.ToString().ToLowerInvariant();
        if (Chain.Quality == PictureQuality.Low || w == 0)
        {
            _text = quality + ": scene straight into the window";
            return _text;
        }

        string round = Chain.IsRound ? ", round" : string.Empty;
        string scale = Adaptive is null ? "100" : (Adaptive.Current.Scale * 100f).ToString("0.#", CultureInfo.InvariantCulture);
        string aa = Chain.Multisampled ? NumberText.Format(Chain.SamplesInUse) + "x multisampled" : Chain.EdgeFiltered ? "edge filter" : "no anti-aliasing";
        _text = quality + ": scene " + scale + "% (" + NumberText.Format(w) + "x" + NumberText.Format(h) + "), " + aa + (Chain.Bloom ? ", bloom" : ", no bloom")
            + round + (Adaptive is null ? string.Empty : ", rung " + NumberText.Format(Adaptive.Level + 1) + " of " + NumberText.Format(AdaptiveQuality.Levels.Length));
        return _text;
    }

    public void Dispose() => Chain.Dispose();
}
