using System.Collections;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Frontend;
using ORVEN.Messaging;
using Stage;
using Stage.Routines;

namespace ORVEN.UI.Screens;

/// <summary>
/// Takes the rights roundup's place until it is built, with the player who reads it: it keeps the
/// night's level-ups of each day's end, and when opened shows them row by row (each row announced
/// with "RightsRoundupSlot::OnAnimPlay" as it slides in), the player reads them (and what the
/// partner says meanwhile) and presses continue, and the roundup closes with
/// "RightsRoundupView::Closed". It announces "RightsRoundupView::Opened" once shown. A night
/// without level-ups reports closed without showing.
///
/// Hooks: at creation it takes its messenger; before its first frame it registers its handlers. The
/// office unloading ends whatever it was doing.
/// </summary>
public sealed class RightsRoundupViewStandIn : SceneComponent
{
    /// <summary>The animator's way into its open and into its closed state.</summary>
    public const float PANEL_ANIMATION = 0.25f;

    /// <summary>Each row slides in this much after the one before it, over the slide's time.</summary>
    public const float ROW_DELAY = 0.15f;
    public const float ROW_SLIDE = 0.4f;

    /// <summary>The continue button comes in a row's delay and this long after the last row starts, over its pop.</summary>
    public const float BUTTON_DELAY = 0.25f;
    public const float BUTTON_POP = 0.2f;

    /// <summary>What the player takes to read the rows before pressing continue.</summary>
    public const float READ_TIME = 2f;

    private Messenger m_Messenger;
    private Routine m_ShowRoutine;
    private bool m_PartnerTalking;
    private readonly List<LawyerLevelResult> m_Results = new();

    /// <summary>The level-ups of the last day's end, in the order drawn.</summary>
    public IReadOnlyList<LawyerLevelResult> Results => m_Results;

    /// <summary>Whether the roundup counts as shown.</summary>
    public bool IsShowing { get; private set; }

    protected override void OnCreate() => m_Messenger = Messenger.Require(this);

    protected override void OnFirstFrame()
    {
        m_Messenger.Register<DayStats>(DayCtrl.MsgOutput_OnDayEnd, OnDayEnd);
        m_Messenger.Register(RightsRoundupView.MsgInput_Open, TryOpen);
        m_Messenger.Register(WorldCtrl.MsgInput_UnloadWorld, OnWorldUnload);
        m_Messenger.Register(TutorialSpeechUI.MsgOutput_PartnerStartedTalking, () => m_PartnerTalking = true);
        m_Messenger.Register(TutorialSpeechUI.MsgOutput_PartnerFinishedTalking, () => m_PartnerTalking = false);
    }

    // The player has left the office: the roundup ends where it stands.
    private void OnWorldUnload()
    {
        m_ShowRoutine.Stop();
        IsShowing = false;
    }

    private void OnDayEnd(DayStats inStats)
    {
        m_Results.Clear();
        m_Results.AddRange(inStats.LevelUps);
    }

    private void TryOpen()
    {
        if (IsShowing)
            return;
        IsShowing = m_Results.Count > 0;
        this.ReplaceRoutine(ref m_ShowRoutine, IsShowing ? Show() : Nothing());
    }

    private IEnumerator Nothing()
    {
        yield return null;
        m_Messenger.Broadcast(RightsRoundupView.MsgOutput_OnClosed);
    }

    private IEnumerator Show()
    {
        yield return Routine.WaitSeconds(PANEL_ANIMATION);
        m_Messenger.Broadcast(RightsRoundupView.MsgOutput_OnOpened);
        for (int i = 0; i < m_Results.Count; i++)
        {
            if (i > 0)
                yield return Routine.WaitSeconds(ROW_DELAY);
            Messenger.Root.Broadcast(RightsRoundupSlot.MsgOutput_OnAnimPlay, m_Results[i]);
        }
        // The last row slides in while the button waits for its turn.
        yield return Routine.WaitSeconds(Math.Max(ROW_SLIDE, ROW_DELAY + BUTTON_DELAY + BUTTON_POP));
        yield return Routine.WaitSeconds(READ_TIME);
        while (m_PartnerTalking)
            yield return null;
        yield return Routine.WaitSeconds(PANEL_ANIMATION);
        IsShowing = false;
        m_Messenger.Broadcast(RightsRoundupView.MsgOutput_OnClosed);
    }
}
