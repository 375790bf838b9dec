using System.Collections;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Messaging;
using Stage;
using Stage.Routines;
using Stage.Util;

namespace ORVEN.UI.Screens;

/// <summary>
/// Takes the store's place until it is built, with the player who shops there: once the store has
/// opened, the player looks over the lawyers, hires the cheapest one the firm can afford (choosing
/// the first desk the office offers), watches the new lawyer arrive and closes the store, which
/// announces "StoreView::Closed". An open store is not opened again.
///
/// Hooks: at creation it takes its messenger and registers its handlers; the office unloading ends
/// whatever it was doing.
/// </summary>
public sealed class StoreViewStandIn : SceneComponent
{
    /// <summary>The panel's opening and closing animations.</summary>
    public const float PANEL_ANIMATION = 0.25f;

    /// <summary>What the player takes to look over the hiring list and to pick a desk.</summary>
    public const float BROWSE_TIME = 2f;

    /// <summary>The hiring screen's wait while the new lawyer arrives.</summary>
    public const float ARRIVAL_TIME = 2f;

    private Messenger m_Messenger;
    private Routine m_StoreRoutine;

    /// <summary>Whether the store counts as shown.</summary>
    public bool IsShowing { get; private set; }

    /// <summary>The lawyer hired at the last visit, or none.</summary>
    public LawyerData? LastHired { get; private set; }

    protected override void OnCreate()
    {
        m_Messenger = Messenger.Require(this);
        m_Messenger.Register(StoreView.MsgInput_Open, TryOpen);
        m_Messenger.Register(WorldCtrl.MsgInput_UnloadWorld, OnWorldUnload);
    }

    // The player has left the office: the visit ends where it stands.
    private void OnWorldUnload()
    {
        m_StoreRoutine.Stop();
        IsShowing = false;
    }

    private void TryOpen()
    {
        if (IsShowing)
            return;
        IsShowing = true;
        LastHired = null;
        this.ReplaceRoutine(ref m_StoreRoutine, Visit());
    }

    private IEnumerator Visit()
    {
        // Answered from the next frame on, as the store opens; the HUD shows with it.
        yield return null;
        m_Messenger.Broadcast(StoreView.MsgOutput_OnOpened);
        yield return Routine.WaitSeconds(PANEL_ANIMATION + BROWSE_TIME);
        if (ChooseLawyer() is { } lawyer && ChooseDesk(out int desk))
        {
            m_Messenger.Broadcast(LawyerHireView.MsgOutput_HiredLawyer, new LawyerHireView.HireArgs(lawyer, desk));
            LastHired = lawyer;
            yield return Routine.WaitSeconds(ARRIVAL_TIME);
        }
        m_Messenger.Broadcast(StoreView.MsgOutput_Closed);
        yield return Routine.WaitSeconds(PANEL_ANIMATION);
        IsShowing = false;
    }

    // The cheapest lawyer not yet hired whom the firm can pay, while it has a free place.
    private static LawyerData? ChooseLawyer()
    {
        SessionCtrl? session = GameCtrl.Session;
        SaveState? save = session == null ? null : session!.State;
        if (save is null || save.Firm.NumLawyers >= FirmState.MAX_LAWYERS)
            return null;
        FirmState firm = save.Firm;
        List<LawyerData> lawyers = ListPool<LawyerData>.Get();
        session!.GetAvailableLawyers(ref lawyers!);
        LawyerData? chosen = null;
        foreach (LawyerData lawyer in lawyers)
        {
            if (!firm.IsHired(lawyer) && lawyer.Cost <= firm.Prestige)
            {
                chosen = lawyer;
                break;
            }
        }
        ListPool<LawyerData>.Release(lawyers);
        return chosen;
    }

    // The office offers its free desks in their order; the player takes the first. An office
    // without lawyers' desks offers none, and the firm seats the lawyer at its own first free
    // desk (-1).
    private bool ChooseDesk(out int outDesk)
    {
        outDesk = -1;
        var query = new LawyerHireView.SelectSeatArgs();
        m_Messenger.Broadcast(LawyerHireView.MsgInput_SelectAvailableDesks, query);
        if (query.AvailableDesks.Count > 0)
        {
            outDesk = query.AvailableDesks[0].Index;
            return true;
        }
        WorldCtrl? world = GameCtrl.World;
        return world == null || world!.Lawyers is null;
    }
}
