using Reel.Core;

namespace Reel.Piece.Gaze;

/// <summary>Shows the prompt icons for a hand controller or for the headset's touchpad, chosen each time it is enabled.</summary>
public sealed class PromptIconSelector : Component
{
    /// <summary>The input icon shown when no hand controller is connected: the headset.</summary>
    public Material? m_Headset;

    /// <summary>The button icon shown when no hand controller is connected: the headset's touchpad.</summary>
    public Material? m_HeadsetButton;

    /// <summary>The input icon shown when a hand controller is connected.</summary>
    public Material? m_Controller;

    /// <summary>The button icon shown when a hand controller is connected.</summary>
    public Material? m_ControllerButton;

    /// <summary>The renderer whose shared material becomes the input icon; none leaves it.</summary>
    public MeshRenderer? m_InputRenderer;

    /// <summary>The renderer whose shared material becomes the button icon; none leaves it.</summary>
    public MeshRenderer? m_ButtonRenderer;

    /// <summary>Each time it is enabled: asks whether a controller is connected in either hand and sets both icons.</summary>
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
