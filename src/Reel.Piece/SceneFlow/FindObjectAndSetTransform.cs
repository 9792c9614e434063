using Reel.Core;

namespace Reel.Piece.SceneFlow;

/// <summary>
/// Keeps its node on an anchor found by name (or the main camera): looked up on creation and after every scene
/// load, followed every frame with the anchor's world rotation and its world position plus an offset in world
/// axes. Copies the pose only; the parent stays.
/// </summary>
public sealed class FindObjectAndSetTransform : Component
{
    /// <summary>Exact name of the anchor node.</summary>
    public string m_ObjectToFindName = string.Empty;

    /// <summary>The current anchor; set by each lookup, none when it found nothing.</summary>
    public Node? m_GO;

    /// <summary>Added to the anchor's world position along the world axes.</summary>
    public Vec3 m_Offset;

    /// <summary>On creation, finds the anchor and moves onto it.</summary>
    protected override void OnCreate() => FindObjectAndMove();

    /// <summary>After every scene load, finds the new scene's anchor and moves onto it.</summary>
    protected override void OnSceneLoaded(int sceneIndex) => FindObjectAndMove();

    /// <summary>Every frame, copies the anchor's pose when there is an anchor.</summary>
    protected override void Update()
    {
        if (m_GO.IsAlive())
        {
            Place(m_GO);
        }
    }

    /// <summary>Logs the lookup, finds the active node of the authored name (else the main camera's) and moves onto it.</summary>
    public void FindObjectAndMove()
    {
        Log(Node.Name + " - Finding object to parent too");
        m_GO = Engine.FindNode(m_ObjectToFindName);
        if (m_GO is null && Engine.MainCamera is { } camera)
        {
            m_GO = camera.Node;
        }

        if (m_GO.IsAlive())
        {
            Place(m_GO);
        }
    }

    private void Place(Node anchor)
    {
        Node.Rotation = anchor.Rotation;
        Node.Position = anchor.Position + m_Offset;
    }
}
