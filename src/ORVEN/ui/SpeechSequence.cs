using Stage;

namespace ORVEN.UI;

/// <summary>
/// A scripted dialogue of the partner's speech bubble. Only its colour block, which the image
/// settings hold per gender, is here so far; the lines come with the speech bubble.
/// </summary>
public partial class SpeechSequence
{
    /// <summary>The bubble's three colours.</summary>
    public struct ColorBlock
    {
        public Color Background;
        public Color Text;
        public Color Button;

        public ColorBlock(Color inBackground, Color inText, Color inButton)
        {
            Background = inBackground;
            Text = inText;
            Button = inButton;
        }
    }
}
