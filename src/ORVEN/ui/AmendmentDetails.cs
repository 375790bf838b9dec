using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Text;
using ORVEN.World;
using Stage;
using Stage.Rendering;
using Stage.UI;

namespace ORVEN.UI;

/// <summary>
/// The block that shows one amendment in full: its number, its title, a heading of both, its
/// description, its illustration and a button that reads it aloud. It can also show free content
/// (four texts and a picture) with no amendment current. Every text is resolved against the
/// block's own bank, which holds the shown amendment's number and name. Any part may be missing in
/// a layout; a missing part is skipped. Content shows at once, whatever the animate flag says.
///
/// The voice button shows only when the content asks for it and voice-over is available; it is
/// checked again when the language changes and hidden when voice-over is given up.
///
/// Hooks: at creation, when the block has a voice button, it connects the button and registers
/// for the language change and for voice-over being switched off, on its own messenger.
/// </summary>
public sealed class AmendmentDetails : SceneComponent
{
    /// <summary>The number line and the heading of an amendment, resolved against the block's bank.</summary>
    public const string NUMBER_TEXT = "#-10989973";

    public const string COMBINED_TEXT = "#1461729347";

    // Scene data.
    internal LocalizedText? m_NumberText;
    internal LocalizedText? m_TitleText;
    internal LocalizedText? m_CombinedText;
    internal LocalizedText? m_DescriptionText;
    internal Image? m_Image;
    internal Button? m_VOButton;

    private readonly IStringBank m_StringContext = StringMacros.CreateBank();
    private AmendmentData? m_CurrentAmendment;
    private bool m_ShowingVOButton;

    /// <summary>The amendment shown, none while free content shows.</summary>
    public AmendmentData? CurrentAmendment => m_CurrentAmendment;

    /// <summary>The bank the block's texts read.</summary>
    public IStringBank StringContext => m_StringContext;

    protected override void OnCreate()
    {
        if (m_VOButton == null)
            return;
        m_VOButton.OnClick.AddListener(OnVOButtonClicked);
        Messenger.Require(this)
            .Register(DataCtrl.MsgOutput_OnLocaleChanged, UpdateVOButton)
            .Register(VoiceoverCtrl.MsgOutput_VODisabled, HideVOButton);
    }

    /// <summary>Shows the amendment: its texts, its illustration (none when the image settings have none) and the voice button.</summary>
    public void Populate(AmendmentData inAmendment, bool inbAnimate)
    {
        Sprite? sprite = null;
        ImageSettings? images = DataCtrl.Images;
        if (images != null)
            images.TryGetAmendmentImage(inAmendment.ID, out sprite);
        m_StringContext.Set(DynamicMacros.SELECTED_AMENDMENT_NUMBER, inAmendment.NumberText);
        m_StringContext.Set(DynamicMacros.SELECTED_AMENDMENT_NAME, inAmendment.Title);
        Populate(NUMBER_TEXT, inAmendment.Title, COMBINED_TEXT, inAmendment.Description, sprite, inbAnimate, true);
        m_CurrentAmendment = inAmendment;
    }

    /// <summary>Shows free content: four text keys or macro strings (none clears a text) and a picture; no amendment is current after.</summary>
    public void Populate(string? inNumberText, string? inTitleText, string? inCombinedText, string? inDescription, Sprite? inImage,
        bool inbAnimate, bool inbShowVOButton)
    {
        m_CurrentAmendment = null;
        SetText(m_NumberText, inNumberText);
        SetText(m_TitleText, inTitleText);
        SetText(m_CombinedText, inCombinedText);
        SetText(m_DescriptionText, inDescription);
        if (m_Image != null)
        {
            m_Image.Sprite = inImage;
            // Without a picture the image would fill its place with a blank square.
            m_Image.Enabled = inImage != null;
        }
        m_ShowingVOButton = inbShowVOButton;
        UpdateVOButton();
    }

    private void SetText(LocalizedText? inText, string? inValue)
    {
        if (inText != null)
            inText.SetText(m_StringContext, inValue, true);
    }

    private void UpdateVOButton()
    {
        if (m_VOButton == null)
            return;
        VoiceoverCtrl? voiceover = GameCtrl.Voiceover;
        m_VOButton.SceneObject.SetActive(m_ShowingVOButton && voiceover != null && voiceover.IsAvailable);
    }

    private void HideVOButton()
    {
        if (m_VOButton != null)
            m_VOButton.SceneObject.SetActive(false);
    }

    private void OnVOButtonClicked()
    {
        VoiceoverCtrl? voiceover = GameCtrl.Voiceover;
        if (m_CurrentAmendment is not null && voiceover != null)
            voiceover.PlayAmendmentVO(m_CurrentAmendment);
    }
}
