using Reel.Core;

namespace Reel.Piece.Gaze;

/// <summary>Shows the prompt icons for a hand controller or for the headset's touchpad, chosen each time it is enabled.</summary>
public sealed class PromptIconSelector : Component
{
    public Material? m_Headset;
    public Material? m_HeadsetButton;
    public Material? m_Controller;
    public Material? m_ControllerButton;
    public MeshRenderer? m_InputRenderer;
    public MeshRenderer? m_ButtonRenderer;

    protected override void OnEnable()
    {
        // The right hand is asked only when the left says no.
        bool connected = Input.IsControllerConnected(ControllerHand.Left) || Input.IsControllerConnected(ControllerHand.Right);
        if (m_InputRenderer is not null)
        {
            m_InputRenderer.SharedMaterial = connected ? m_Controller : m_Headset;
        }

        if (m_ButtonRenderer is not null)
        {
            m_ButtonRenderer.SharedMaterial = connected ? m_ControllerButton : m_HeadsetButton;
        }
    }
}
