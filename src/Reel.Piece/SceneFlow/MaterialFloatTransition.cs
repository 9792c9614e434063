namespace Reel.Piece.SceneFlow;

/// <summary>A ramp of a float material property from a start value towards an end value.</summary>
[Serializable]
public class MaterialFloatTransition : MaterialTransition
{
    /// <summary>The property's value at the start of the ramp.</summary>
    public float m_StartValue;

    /// <summary>The value the ramp heads for.</summary>
    public float m_EndValue = 1f;
}
