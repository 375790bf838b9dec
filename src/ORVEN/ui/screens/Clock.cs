using System.Globalization;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.Text;
using Stage;
using Stage.Animation;
using Stage.UI;

namespace ORVEN.UI.Screens;

/// <summary>
/// The day clock of the HUD: a fill that empties as the working day passes, a hand that turns once
/// around, the day's number, and on tutorial days a second fill that marks the half of the day the
/// tutorial holds back. It opens with a sound when the day's time starts, closes when the time is
/// paused or ends, opens again on a resume, and its parts hide while the certificate shows.
///
/// Hooks: at creation it takes its messenger and makes its text bank; the day's messages are
/// registered while it is enabled, the pause and resume only from the time's start to its end.
/// </summary>
public sealed class Clock : SceneComponent
{
    /// <summary>The clock's caption: the day's number.</summary>
    public const string DAY_TEXT = "#56157294";

    public const string ANIM_OPEN = "Open";

    private static readonly int ANIM_OPEN_HASH = Animator.StringToHash(ANIM_OPEN);

    // Scene data.
    internal Animator? m_Animator;
    internal LocalizedText? m_DayText;
    internal Image? m_TimeFill;
    internal Image? m_SecondaryTimeFill;
    internal float m_SecondaryTimeFillMaxPercent = 0.5f;
    internal Transform? m_Hand;
    internal List<Transform> m_DisableWhenCertificate = new();

    private Messenger m_Messenger;
    private IStringBank m_StringContext = null!;
    private bool m_ShowingSecondaryFill;
    private MsgTable? m_Handlers;
    private MsgTable? m_PauseHandlers;
    private bool m_PauseHandlersRegistered;

    /// <summary>Whether the clock is open.</summary>
    public bool IsOpen => m_Animator != null && m_Animator.GetBool(ANIM_OPEN_HASH);

    /// <summary>Whether the tutorial's fill shows (the day is a tutorial day).</summary>
    public bool ShowingSecondaryFill => m_ShowingSecondaryFill;

    protected override void OnCreate()
    {
        m_Messenger = Messenger.Require(this);
        m_StringContext = StringMacros.CreateBank();
        m_Handlers = new MsgTable(6)
            .Batch<DayCtrl.TimeUpdate>(DayCtrl.MsgOutput_OnTimeUpdate, UpdateTime)
            .Batch(DayCtrl.MsgOutput_OnTimeStart, OnTimeStart)
            .Batch(DayCtrl.MsgOutput_OnTimeEnd, OnTimeEnd)
            .Batch<DayCtrl.DayParams>(DayCtrl.MsgInput_PrepareNextDay, OnPrepareNextDay)
            .Batch(CertificateView.MsgOutput_OnCertificateShow, OnCertificateShow)
            .Batch(CertificateView.MsgOutput_OnCertificateHide, OnCertificateHide);
        m_PauseHandlers = new MsgTable(2)
            .Batch(DayCtrl.MsgOutput_OnTimePause, Close)
            .Batch(DayCtrl.MsgOutput_OnTimeResume, Open);
    }

    protected override void OnEnabled() => m_Messenger.Register(m_Handlers!);

    protected override void OnDisabled()
    {
        if (!Messenger.IsInitialized())
            return;
        m_Messenger.Deregister(m_Handlers!);
        RemovePauseHandlers();
    }

    private void OnPrepareNextDay(DayCtrl.DayParams inParams)
    {
        m_ShowingSecondaryFill = (inParams.Conditions & DayCtrl.DayConditions.Tutorial) != 0;
        if (m_SecondaryTimeFill == null)
            return;
        m_SecondaryTimeFill.SceneObject.SetActive(m_ShowingSecondaryFill);
        m_SecondaryTimeFill.FillAmount = m_SecondaryTimeFillMaxPercent;
    }

    private void UpdateTime(DayCtrl.TimeUpdate inUpdate)
    {
        float left = 1f - inUpdate.Percent;
        m_TimeFill!.FillAmount = left;
        m_Hand!.LocalRotation = MathUtil.Euler(0f, 0f, inUpdate.Percent * 360f);
        if (m_ShowingSecondaryFill)
            m_SecondaryTimeFill!.FillAmount = MathF.Min(m_SecondaryTimeFillMaxPercent, left);
    }

    private void OnTimeStart()
    {
        m_DayText!.ClearText(m_StringContext);
        SessionCtrl? session = GameCtrl.Session;
        int day = session == null || session.State is null ? 0 : session.State!.Day;
        m_StringContext.Set(DynamicMacros.DAY_NUMBER, (day + 1).ToString(CultureInfo.InvariantCulture));
        m_DayText.SetText(m_StringContext, DAY_TEXT);
        Open();
        if (!m_PauseHandlersRegistered)
        {
            m_Messenger.Register(m_PauseHandlers!);
            m_PauseHandlersRegistered = true;
        }
    }

    private void OnTimeEnd()
    {
        Close();
        RemovePauseHandlers();
    }

    private void RemovePauseHandlers()
    {
        if (!m_PauseHandlersRegistered)
            return;
        m_Messenger.Deregister(m_PauseHandlers!);
        m_PauseHandlersRegistered = false;
    }

    public void Open()
    {
        if (!m_Animator!.GetBool(ANIM_OPEN_HASH))
            AudioEngine.PostEvent(AudioResource.EVENTS.GAME_DAY_TIMER_OPENS);
        m_Animator.SetBool(ANIM_OPEN_HASH, true);
    }

    public void Close()
    {
        if (m_Animator!.GetBool(ANIM_OPEN_HASH))
            AudioEngine.PostEvent(AudioResource.EVENTS.GAME_DAY_TIMER_SHUTS);
        m_Animator.SetBool(ANIM_OPEN_HASH, false);
    }

    private void OnCertificateShow() => SetPartsActive(false);

    private void OnCertificateHide() => SetPartsActive(true);

    private void SetPartsActive(bool inbActive)
    {
        foreach (Transform part in m_DisableWhenCertificate)
            if (part != null)
                part.SceneObject.SetActive(inbActive);
    }
}
