using System.Collections;
using ORVEN.Core;
using ORVEN.Messaging;
using Stage;
using Stage.Routines;

namespace ORVEN.UI.Screens;

/// <summary>
/// Takes the day banner's place until it is built: at the start and at the end of every working
/// day it shows for a banner's length and then announces "DayBannerView::OnAnimCompleted" on the
/// root, as the banner does when it hides. A banner that starts while another plays replaces it,
/// and the replaced one never announces its end.
///
/// Hooks: at creation it takes its messenger and registers its handlers; the office unloading ends
/// the banner.
/// </summary>
public sealed class DayBannerViewStandIn : SceneComponent
{
    /// <summary>How long the banner's animation plays.</summary>
    public const float BANNER_LENGTH = 2.5f;

    private Messenger m_Messenger;
    private Routine m_Animation;

    /// <summary>Whether a banner shows.</summary>
    public bool IsShowing => m_Animation.IsRunning;

    /// <summary>The zero-based day of the last banner and whether it ended the day.</summary>
    public (int Day, bool End) LastBanner { get; private set; }

    protected override void OnCreate()
    {
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register(DayCtrl.MsgOutput_OnDayStart, OnDayStart);
        m_Messenger.Register<DayStats>(DayCtrl.MsgOutput_OnDayEnd, OnDayEnd);
        m_Messenger.Register(WorldCtrl.MsgInput_UnloadWorld, () => m_Animation.Stop());
    }

    private void OnDayStart()
    {
        SessionCtrl? session = GameCtrl.Session;
        SaveState? save = session == null ? null : session!.State;
        Play(save is null ? 0 : save.Day, false);
    }

    private void OnDayEnd(DayStats inStats) => Play(inStats.DayIndex, true);

    private void Play(int inDay, bool inbEnd)
    {
        LastBanner = (inDay, inbEnd);
        this.ReplaceRoutine(ref m_Animation, Banner());
    }

    private IEnumerator Banner()
    {
        yield return Routine.WaitSeconds(BANNER_LENGTH);
        Messenger.Root.Broadcast(DayBannerView.MsgOutput_OnAnimCompleted);
    }
}
