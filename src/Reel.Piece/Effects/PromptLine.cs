using Reel.Core;

namespace Reel.Piece.Effects;

/// <summary>
/// Lets an animation event (which reaches only its own node's components) change a label elsewhere: the
/// cassette player's spin answers the tap on the prompt above it.
/// </summary>
public sealed class PromptLine : Component
{
    /// <summary>The label whose text <see cref="Say"/> replaces; none makes it do nothing.</summary>
    public TextLabel? m_Label;

    /// <summary>Replaces the label's text; an animation event calls it with the text as its argument.</summary>
    public void Say(string text)
    {
        if (m_Label is not null)
        {
            m_Label.Text = text;
        }
    }
}
