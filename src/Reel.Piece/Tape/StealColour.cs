using Reel.Core;

namespace Reel.Piece.Tape;

/// <summary>
/// Gives its node a large trigger sphere; when an object with a mesh renderer on the chosen layer enters it,
/// takes the main colour of that renderer's own material and announces it.
/// </summary>
public sealed class StealColour : Component
{
    /// <summary>Raised after each steal with the new colour; handlers run in the order added.</summary>
    public OnColorSteal? OnColSteal;

    /// <summary>The last stolen colour.</summary>
    public Rgba m_Col = Rgba.White;

    /// <summary>Layer number that an object must be on to be stolen from.</summary>
    public int m_Layer = 8;

    /// <summary>Adds the trigger sphere (radius 10 in local units) and a kinematic body without gravity.</summary>
    protected override void Start()
    {
        Node node = Node;
        SphereCollider sphere = node.AddComponent<SphereCollider>();
        sphere.m_Radius = 10f;
        sphere.m_IsTrigger = true;
        Rigidbody body = node.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
    }

    /// <summary>Steals the colour of an entering object with a mesh renderer on <see cref="m_Layer"/>; others change nothing.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        Node otherNode = other.Node;
        MeshRenderer? renderer = otherNode.GetComponent<MeshRenderer>();
        if (renderer is null || otherNode.Layer != m_Layer)
        {
            return;
        }

        // The renderer's own instance of its material; a renderer without a material has nothing to give.
        Material? material = renderer.Material;
        if (material is null)
        {
            return;
        }

        m_Col = material.Color;
        OnColSteal?.Invoke(m_Col);
    }
}
