using System.Numerics;
using ORVEN.Text;
using ORVEN.UI;
using ORVEN.UI.Screens;
using Stage;
using Stage.UI;

namespace ORVEN.Content;

/// <summary>
/// The amendment details block as the screens embed it: the illustration at the left, beside it
/// the number, the title and the heading of both, the description under them (a rich text whose
/// glossary links are live, coloured in the link colour and lit when hovered) and the button that
/// reads the amendment aloud. The screen that places it says where the block sits, which decides
/// the side a clicked link opens the glossary on; its canvas must be a camera canvas.
/// </summary>
public static class AmendmentDetailsLook
{
    public static readonly Color LINK = new(0.12f, 0.36f, 0.78f);
    public static readonly Color LINK_HIGHLIGHTED = new(0.90f, 0.45f, 0.08f);

    /// <summary>Seconds of a link's colour change.</summary>
    public const float LINK_FADE_SECONDS = 0.1f;

    /// <summary>The block of the size at the anchor of its parent.</summary>
    /// <summary>Which heading lines a block has: the combined line repeats the number and the title, so a block shows one or the other.</summary>
    public enum Headings
    {
        /// <summary>The number over the title (a screen whose free content heads with the number).</summary>
        NumberAndTitle = 0,
        /// <summary>The combined line alone (a screen whose free content is a line in the combined place).</summary>
        Combined = 1,
    }

    public static AmendmentDetails Build(string inName, SceneObject inParent, Vector2 inAnchor, Vector2 inSize,
        GlossaryViewSelector.ScreenLocation inLocation, Headings inHeadings)
    {
        bool inbOneHeading = inHeadings == Headings.Combined;
        using Lifecycle.SuspendScope hooksWait = Lifecycle.Suspend();
        SceneObject root = UiRects.Placed(inName, inParent, inAnchor, inSize);
        AmendmentDetails block = root.Add<AmendmentDetails>();

        // One heading leaves the description more of the block: the picture is smaller beside it.
        float picture = Math.Min(inbOneHeading ? 110f : 160f, inSize.Y * 0.4f);
        Image image = UiRects.Placed("Image", root, new Vector2(0f, 1f), new Vector2(picture, picture), new Vector2(picture * 0.5f + 10f, -picture * 0.5f - 10f)).Add<Image>();
        image.RaycastTarget = false;
        block.m_Image = image;

        // The headings leave the top right corner to the voice button, clear of the description;
        // they and the description keep clear of the frame a screen may stand behind the picture.
        float textWidth = inSize.X - picture - PICTURE_GAP - 20f - LISTEN_WIDTH - 20f;
        float textX = picture + PICTURE_GAP + textWidth * 0.5f;
        if (inbOneHeading)
            block.m_CombinedText = Line("Combined", root, new Vector2(textX, -65f), textWidth, 26f, 3);
        else
        {
            block.m_NumberText = Line("Number", root, new Vector2(textX, -30f), textWidth, 26f);
            block.m_TitleText = Line("Title", root, new Vector2(textX, -90f), textWidth, 28f, 2);
        }
        block.m_DescriptionText = Description(root, new Vector2(inSize.X - 20f, inSize.Y - picture - PICTURE_GAP - 10f), picture + PICTURE_GAP, inLocation);

        block.m_VOButton = HouseStyle.PlacedButton("Listen", root, new Vector2(1f, 1f), ButtonKind.Secondary, "$(UI/Amendment/Listen)", LISTEN_WIDTH);
        RectTransform listen = block.m_VOButton.SceneObject.RectTransform!;
        listen.AnchoredPosition = new Vector2(-LISTEN_WIDTH * 0.5f - 10f, -50f);
        return block;
    }

    private const float LISTEN_WIDTH = 200f;

    /// <summary>The picture's side plus this is where the text beside and under it starts: 20 clear of the picture, 10 of a frame round it.</summary>
    private const float PICTURE_GAP = 30f;

    private static LocalizedText Line(string inName, SceneObject inRoot, Vector2 inTopLeftOffset, float inWidth, float inFontSize, int inLines = 1)
    {
        LocalizedText text = HouseStyle.Label(inName, inRoot, new Vector2(0f, 1f), new Vector2(inWidth, inFontSize * 1.4f * inLines), inFontSize);
        text.SceneObject.RectTransform!.AnchoredPosition = inTopLeftOffset;
        return text;
    }

    // The description is the linked label: a rich text that the pointer reaches.
    private static LocalizedText Description(SceneObject inRoot, Vector2 inSize, float inTop, GlossaryViewSelector.ScreenLocation inLocation)
    {
        SceneObject o = UiRects.Placed("Description", inRoot, new Vector2(0.5f, 1f), inSize, new Vector2(0f, -inTop - inSize.Y * 0.5f));
        RichText text = o.Add<RichText>();
        text.FontSize = 22f;
        text.Color = HouseStyle.INK;
        LocalizedText localized = o.Add<LocalizedText>();
        GlossaryEnabledText links = o.Add<GlossaryEnabledText>();
        links.m_Text = text;
        links.m_LocalizedText = localized;
        links.m_Location = inLocation;
        links.m_LinkColor = LINK;
        links.m_HighlightedColor = LINK_HIGHLIGHTED;
        links.m_ColorFadeTime = LINK_FADE_SECONDS;
        return localized;
    }
}
