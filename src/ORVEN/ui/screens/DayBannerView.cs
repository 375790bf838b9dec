using System.Collections;
using System.Globalization;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.Text;
using ORVEN.UI.Framework;
using Stage;
using Stage.Animation;
using Stage.Routines;

namespace ORVEN.UI.Screens;

/// <summary>
/// The banner at the start and the end of every working day: the day's number and how many days
/// remain. It plays once and hides itself, announcing "DayBannerView::OnAnimCompleted"; the game
/// flow waits for that after each working day. A banner that starts while another plays replaces
/// it, and the replaced one never hides by itself.
///
/// Hooks: the creation hook runs the base first (the initial hide, which announces nothing), then
/// takes the messenger, registers the day's two messages and makes the banner's string bank.
/// </summary>
public partial class DayBannerView : View
{
    /// <summary>A banner has played and hidden.</summary>
    public static readonly MsgType MsgOutput_OnAnimCompleted = MsgType.Declare("DayBannerView::OnAnimCompleted");

    public const string START_TITLE = "#1171202651";
    public const string END_TITLE = "#425439249";
    public const string NO_DAYS_LEFT = "#1992238673";
    public const string ONE_DAY_LEFT = "#-2090158712";
    public const string DAYS_LEFT = "#-1108343909";

    /// <summary>The layer whose animation the banner plays to its end.</summary>
    public const int BANNER_LAYER = 1;

    public const string BANNER_TRIGGER = "Banner";
    public static readonly int ANIM_BANNER = Animator.StringToHash(BANNER_TRIGGER);

    private static readonly GameSettings DEFAULT_SETTINGS = new();

    internal Animator? m_Animator;
    internal LocalizedText? m_Title;
    internal LocalizedText? m_SubHeader;

    private Messenger m_Messenger;
    private Routine m_Animation;
    private IStringBank m_StringBank = null!;

    /// <summary>The title and the subheader keys of the last banner.</summary>
    public string? TitleKey => m_Title != null ? m_Title.GetText() : null;
    public string? SubHeaderKey => m_SubHeader != null ? m_SubHeader.GetText() : null;

    /// <summary>The banner's bank (day number and days left).</summary>
    internal IStringBank Strings => m_StringBank;

    protected override void OnCreate()
    {
        base.OnCreate();
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register(DayCtrl.MsgOutput_OnDayStart, OnDayStart)
            .Register<DayStats>(DayCtrl.MsgOutput_OnDayEnd, OnDayEnd);
        m_StringBank = StringMacros.CreateBank();
    }

    private void OnDayStart()
    {
        SessionCtrl? session = GameCtrl.Session;
        int day = session != null && session.State is { } save ? save.Day : 0;
        this.ReplaceRoutine(ref m_Animation, Banner(day, false));
    }

    private void OnDayEnd(DayStats inStats) => this.ReplaceRoutine(ref m_Animation, Banner(inStats.DayIndex, true));

    protected override void OnShow(DisplayContext inContext)
    {
        if (m_Animator == null)
            return;
        m_Animator.SetBool(ANIM_ON, true);
        m_Animator.SetTrigger(ANIM_BANNER);
    }

    protected override void OnHide(DisplayContext inContext)
    {
        if (m_Animator != null)
        {
            // The banner's animation ends by itself; "On" stays set.
            m_Animator.SetBool(ANIM_ON, true);
            m_Animator.ResetTrigger(ANIM_BANNER);
        }
        if (inContext != DisplayContext.Initialize)
            Messenger.Root.Broadcast(MsgOutput_OnAnimCompleted);
    }

    private IEnumerator Banner(int inDayIndex, bool inbEnd)
    {
        Show(false);
        AudioEngine.PostEvent(AudioResource.EVENTS.GAME_DAY_BANNER);
        // Without tuning, the banner counts a game of the default length.
        int days = (DataCtrl.Config ?? DEFAULT_SETTINGS).Days;
        int left = inbEnd ? days - inDayIndex - 1 : days - inDayIndex;
        m_StringBank.Set(DynamicMacros.DAY_NUMBER, (inDayIndex + 1).ToString(CultureInfo.InvariantCulture));
        m_StringBank.Set(DynamicMacros.DAYS_LEFT, left.ToString(CultureInfo.InvariantCulture));
        if (m_Title != null)
            m_Title.SetText(m_StringBank, inbEnd ? END_TITLE : START_TITLE, true);
        if (m_SubHeader != null)
            m_SubHeader.SetText(m_StringBank, left == 0 ? NO_DAYS_LEFT : left == 1 ? ONE_DAY_LEFT : DAYS_LEFT, true);
        if (m_Animator != null)
            yield return BannerPlayed(m_Animator, BANNER_LAYER);
        Hide(false);
    }

    // The trigger is taken at the animator's next step; from then the layer plays its animation
    // once. Waiting on the state in hand before that would end at once.
    private static IEnumerator BannerPlayed(Animator inAnimator, int inLayer)
    {
        while (inAnimator.IsTriggerSet(BANNER_TRIGGER))
            yield return null;
        yield return PlayedToEnd(inAnimator, inLayer, inAnimator.GetCurrentAnimatorStateInfo(inLayer).ShortNameHash);
    }
}
