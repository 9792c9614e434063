using Reel.Core;

namespace Reel.Piece.SceneFlow;

/// <summary>
/// Makes one instance of the managers' template under its own node and keeps that node for the whole run; a
/// second one that finds the managers already present removes its own node instead.
/// </summary>
public sealed class IntantiateManagers : Component
{
    /// <summary>Authored: the managers' object template. After creation: the instance made from it.</summary>
    public Node? m_Managers;

    /// <summary>On creation, marks its node to survive, then creates the managers or, when they exist, removes itself.</summary>
    protected override void OnCreate()
    {
        Node.SurvivesSceneLoads = true;
        if (m_Managers is null)
        {
            // Authoring error: there is nothing to instantiate.
            return;
        }

        if (Engine.FindNode(m_Managers.Name) is not null)
        {
            Node.Destroy();
            return;
        }

        Node instance = Engine.Instantiate(m_Managers);
        m_Managers = instance;
        instance.SetParent(Node, keepWorldPose: true);
    }
}
