using System.Collections;
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.Text;
using ORVEN.UI.Framework;
using ORVEN.World.Avatar;
using Stage;
using Stage.Routines;
using Stage.UI;

namespace ORVEN.UI.Screens;

/// <summary>
/// One row of the night's rights roundup: the lawyer who gained a level, the portrait and the
/// amendment learned, as a badge. A click on the row or its badge opens the rights review at that
/// amendment. The row slides in from the left and announces it as it starts.
///
/// Hooks: at creation the row's open button and badge are bound to the click.
/// </summary>
public partial class RightsRoundupSlot : SceneComponent
{
    /// <summary>Broadcast on the root when a row starts to slide in, with the level-up it shows.</summary>
    public static readonly MsgType<LawyerLevelResult> MsgOutput_OnAnimPlay =
        MsgType.Declare<LawyerLevelResult>("RightsRoundupSlot::OnAnimPlay").Immediate().Discard();

    public const string TITLE = "#2067799456";

    /// <summary>How far left the row starts, and the time it takes to come back and show.</summary>
    public const float SLIDE_OFFSET = 300f;
    public const float SLIDE_TIME = 0.4f;

    internal LocalizedText? m_Title;
    internal LocalizedText? m_Right;
    internal Image? m_HeadImage;
    internal Button? m_OpenButton;
    internal AmendmentButtonGroup? m_AmendmentButton;
    internal CanvasGroup? m_Group;
    private LawyerLevelResult m_Result;

    /// <summary>The level-up the row shows.</summary>
    public LawyerLevelResult Result => m_Result;

    /// <summary>How the row reads now: its title and the learned amendment's title, as drawn.</summary>
    public string Shown => (m_Title != null && m_Title.Renderer is { } title ? title.Text : string.Empty)
        + " | " + (m_Right != null && m_Right.Renderer is { } right ? right.Text : string.Empty);

    protected override void OnCreate()
    {
        if (m_OpenButton != null)
            m_OpenButton.OnClick.AddListener(OpenReview);
        if (m_AmendmentButton != null)
            m_AmendmentButton.OnClick = _ => OpenReview();
    }

    public void Populate(LawyerLevelResult inResult)
    {
        SceneObject.SetActive(true);
        m_Result = inResult;
        IStringBank bank = StringMacros.CreateBank();
        bank.Set(DynamicMacros.LAWYER, inResult.Lawyer?.Avatar.FullName);
        if (m_Title != null)
            m_Title.SetText(bank, TITLE, true);
        if (m_Right != null)
            m_Right.SetText(inResult.Amendment?.Title, true);
        if (m_HeadImage != null)
        {
            AvatarMgr? avatars = DataCtrl.Avatars;
            m_HeadImage.Sprite = avatars != null && inResult.Lawyer is { } lawyer ? avatars.GetPortrait(lawyer.Avatar) : null;
        }
        if (m_AmendmentButton != null)
            m_AmendmentButton.Populate(0, inResult.Amendment, false);
        if (m_Group != null)
            m_Group.Alpha = 0f;
    }

    public void Clear()
    {
        SceneObject.SetActive(false);
        m_Result = default;
        if (m_Title != null)
            m_Title.ClearText(null);
        if (m_Right != null)
            m_Right.ClearText(null);
        if (m_HeadImage != null)
            m_HeadImage.Sprite = null;
    }

    /// <summary>Slides the row in after the delay; the last row slides as the others.</summary>
    public IEnumerator AnimateIn(float inDelay, bool inbLast)
    {
        RectTransform? rect = m_Group != null ? m_Group.SceneObject.RectTransform : null;
        if (rect == null)
            yield break;
        Vector2 home = rect.AnchoredPosition;
        rect.AnchoredPosition = home - new Vector2(SLIDE_OFFSET, 0f);
        yield return Routine.WaitSeconds(inDelay);
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_LAWYER_LEVEL_UP);
        Messenger.Root.Broadcast(MsgOutput_OnAnimPlay, m_Result);
        CanvasGroup group = m_Group!;
        Vector2 from = rect.AnchoredPosition;
        var move = new TweenSettings(SLIDE_TIME, Curve.QuadOut);
        yield return Routine.All(
            Tween.Percent(p => rect.AnchoredPosition = Vector2.Lerp(from, home, p), move),
            Tween.Float(group.Alpha, 1f, a => group.Alpha = a, new TweenSettings(SLIDE_TIME)));
    }

    private void OpenReview()
    {
        if (m_Result.Amendment is { } amendment)
            RightsReviewView.Open(amendment.ID);
    }
}
