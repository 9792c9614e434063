using Reel.Core;

namespace Reel.Piece.SceneFlow;

/// <summary>One timed ramp of a named material property, as the scene data gives it.</summary>
[Serializable]
public class MaterialTransition
{
    /// <summary>The ramp has started; an entry authored as true never starts.</summary>
    public bool m_Transitioning;

    /// <summary>The ramp has ended.</summary>
    public bool m_Completed;

    /// <summary>The material written.</summary>
    public Material? m_Mat;

    /// <summary>Seconds from the scene transition's start to this entry's start.</summary>
    public float m_StartTime;

    /// <summary>Length of the ramp in seconds.</summary>
    public float m_Duration = 4f;

    /// <summary>The name of the material property the ramp writes.</summary>
    public string m_PropertyValue = string.Empty;
}
