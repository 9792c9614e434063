namespace Reel.Core;

/// <summary>Text shown at its node: in the world, or on the screen overlay when <see cref="m_Overlay"/> is set.</summary>
public sealed class TextLabel : Component
{
    /// <summary>The text shown, on one line; empty text draws nothing.</summary>
    public string m_Text = string.Empty;

    /// <summary>Letter height in world units (or pixels on the overlay).</summary>
    public float m_Size = 0.2f;

    /// <summary>The letters' colour; its alpha fades them.</summary>
    public Rgba m_Color = Rgba.White;

    /// <summary>Drawn on the screen overlay at <see cref="m_ScreenPosition"/> instead of in the world.</summary>
    public bool m_Overlay;

    /// <summary>Overlay position in pixels from the top left.</summary>
    public Vec2 m_ScreenPosition;

    /// <summary>
    /// Drawn only in authoring mode (readouts such as the load time and frame rate); the text is still written
    /// and kept up to date either way.
    /// </summary>
    public bool m_AuthoringOnly;

    /// <summary>Horizontal alignment: 0 left, 0.5 centre, 1 right.</summary>
    public float m_Anchor = 0.5f;

    /// <summary>The text shown, as <see cref="m_Text"/>; setting null shows nothing. The renderer reads it every frame, so a change shows in the next one.</summary>
    public string Text
    {
        get => m_Text;
        set => m_Text = value ?? string.Empty;
    }
}
