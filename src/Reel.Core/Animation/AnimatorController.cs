namespace Reel.Core;

/// <summary>
/// An animation controller asset: parameters and layers of states with clips and transitions. It holds no
/// playback state; each <see cref="Animator"/> playing it keeps its own.
/// </summary>
public sealed class AnimatorController : Asset
{
    /// <summary>A controller with no parameters and one empty layer, "Base Layer".</summary>
    public AnimatorController(string name = "")
    {
        Name = name;
        Layers.Add(new AnimatorLayer("Base Layer"));
    }

    /// <summary>
    /// The parameters transitions test, each starting at its default; an animator reads the list when it binds the
    /// controller, so add them before it first plays. Of two with one name the first counts.
    /// </summary>
    public List<AnimatorParameter> Parameters { get; } = new();

    /// <summary>The layers; layer 0 exists from the start.</summary>
    public List<AnimatorLayer> Layers { get; } = new();

    /// <summary>Layer 0.</summary>
    public AnimatorLayer BaseLayer => Layers[0];

    /// <summary>Adds a parameter and returns this controller.</summary>
    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        Parameters.Add(new AnimatorParameter(name, type, defaultValue));
        return this;
    }
}
