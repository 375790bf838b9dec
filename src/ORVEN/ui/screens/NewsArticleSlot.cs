using System.Globalization;
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Text;
using ORVEN.World;
using Stage;
using Stage.Rendering;
using Stage.UI;

namespace ORVEN.UI.Screens;

/// <summary>
/// One article of the newspaper: headline, subtitle and body, an optional picture, the badge of
/// the right at stake and a fold control. Every part may be absent from a scene; an absent part is
/// skipped. A slot is authored folded: <see cref="SetExpanded"/> changes nothing when the flag is
/// already what it is asked to be, so a scene drawn unfolded would stay unfolded.
///
/// Hooks: at creation it binds its fold button.
/// </summary>
public sealed class NewsArticleSlot : SceneComponent
{
    /// <summary>What one slot shows; a new request has every field empty or false.</summary>
    public struct Request
    {
        public ArticleData? Article;
        public IStringBank? Context;
        public Sprite? Image;
        public AmendmentData? Amendment;
        /// <summary>Show the badge, with "-" when <see cref="Amendment"/> is none.</summary>
        public bool HasAmendment;
        public bool AllowExpansion;
    }

    private const string NO_RIGHT_TEXT = "-";

    // Scene data.
    internal LocalizedText? m_Title;
    internal LocalizedText? m_Subtitle;
    internal LocalizedText?[] m_Text = [];
    internal Image? m_Image;
    internal SceneObject? m_AmendmentGroup;
    internal Image? m_AmendmentColor;
    internal RichText? m_AmendmentText;
    internal int m_DefaultAmendmentTextSize = 45;
    internal int m_NoRightAmendmentTextSize = 65;
    internal SceneObject?[] m_ExpandControllers = [];
    internal Button? m_ExpandButton;
    internal Transform? m_ExpandArrow;
    internal SceneObject?[] m_ExpandedActivate = [];
    internal SceneObject?[] m_ExpandedDeactivate = [];
    internal bool m_Expanded;

    /// <summary>Whether the article is unfolded.</summary>
    public bool IsExpanded => m_Expanded;

    public Button? ExpandButton => m_ExpandButton;

    public LocalizedText? Title => m_Title;

    protected override void OnCreate()
    {
        if (m_ExpandButton != null)
            m_ExpandButton.OnClick.AddListener(ToggleExpansion);
    }

    public void Populate(Request inRequest)
    {
        SceneObject.SetActive(true);
        if (inRequest.Article is not null)
            PopulateArticle(inRequest.Article, inRequest.Context);
        else
            ClearArticle();
        if (inRequest.Image is not null)
            PopulateImage(inRequest.Image);
        else
            ClearImage();
        if (inRequest.HasAmendment)
            PopulateAmendment(inRequest.Amendment);
        else
            ClearAmendment();
        if (inRequest.AllowExpansion)
            EnableExpansion();
        else
            DisableExpansion();
    }

    /// <summary>Headline, subtitle and every body label from the article, resolved against the bank; none clears them.</summary>
    public void PopulateArticle(ArticleData? inArticle, IStringBank? inContext)
    {
        if (inArticle is null)
        {
            ClearArticle();
            return;
        }
        if (m_Title != null)
            m_Title.SetText(inContext, inArticle.Title);
        if (m_Subtitle != null)
            m_Subtitle.SetText(inContext, inArticle.Subtitle);
        foreach (LocalizedText? text in m_Text)
            if (text != null)
                text.SetText(inContext, inArticle.Text);
    }

    public void ClearArticle()
    {
        if (m_Title != null)
            m_Title.ClearText(null);
        if (m_Subtitle != null)
            m_Subtitle.ClearText(null);
        foreach (LocalizedText? text in m_Text)
            if (text != null)
                text.ClearText(null);
    }

    public void PopulateImage(Sprite? inSprite)
    {
        if (m_Image == null)
            return;
        m_Image.SceneObject.SetActive(inSprite is not null);
        m_Image.Sprite = inSprite;
    }

    public void ClearImage()
    {
        if (m_Image == null)
            return;
        m_Image.Sprite = null;
        m_Image.SceneObject.SetActive(false);
    }

    /// <summary>The badge with the amendment's number in its colour, or "-" in the no-right colour when there is none.</summary>
    public void PopulateAmendment(AmendmentData? inAmendment)
    {
        if (m_AmendmentGroup != null)
            m_AmendmentGroup.SetActive(true);
        Color color;
        if (inAmendment is not null)
        {
            color = inAmendment.Color;
            SetBadgeText(inAmendment.Number.ToString(CultureInfo.InvariantCulture), m_DefaultAmendmentTextSize);
        }
        else
        {
            ImageSettings? images = DataCtrl.Images;
            color = images is null ? Color.White : images.NoRightAmendmentColor;
            SetBadgeText(NO_RIGHT_TEXT, m_NoRightAmendmentTextSize);
        }
        if (m_AmendmentText != null)
            m_AmendmentText.Color = color;
        if (m_AmendmentColor != null)
            m_AmendmentColor.Color = color;
    }

    private void SetBadgeText(string inText, int inSize)
    {
        if (m_AmendmentText == null)
            return;
        m_AmendmentText.Text = inText;
        m_AmendmentText.FontSize = inSize;
    }

    public void ClearAmendment()
    {
        if (m_AmendmentGroup != null)
            m_AmendmentGroup.SetActive(false);
    }

    /// <summary>Shows the fold controls and folds the article.</summary>
    public void EnableExpansion()
    {
        SetActive(m_ExpandControllers, true);
        SetExpanded(false);
    }

    /// <summary>An article that cannot fold is shown in full: unfolded, without the fold controls.</summary>
    public void DisableExpansion()
    {
        SetExpanded(true);
        SetActive(m_ExpandControllers, false);
    }

    public void SetExpanded(bool inbExpanded)
    {
        if (m_Expanded == inbExpanded)
            return;
        m_Expanded = inbExpanded;
        if (m_ExpandButton == null)
            return;
        SetActive(m_ExpandedActivate, inbExpanded);
        SetActive(m_ExpandedDeactivate, !inbExpanded);
        if (m_ExpandArrow != null)
            m_ExpandArrow.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, inbExpanded ? MathF.PI : 0f);
    }

    public void ToggleExpansion()
    {
        SetExpanded(!m_Expanded);
        AudioEngine.PostEvent(m_Expanded ? AudioResource.EVENTS.GAME_UI_LAWYER_HIRE_INFO_OPEN : AudioResource.EVENTS.GAME_UI_LAWYER_HIRE_INFO_CLOSE);
    }

    /// <summary>Hides the slot with its texts, picture and badge cleared, folded.</summary>
    public void Clear()
    {
        SceneObject.SetActive(false);
        ClearArticle();
        ClearImage();
        ClearAmendment();
        SetExpanded(false);
    }

    private static void SetActive(SceneObject?[] inObjects, bool inbActive)
    {
        foreach (SceneObject? o in inObjects)
            if (o != null)
                o.SetActive(inbActive);
    }
}
