using System.Collections;
using ORVEN.Core;
using Stage;
using Stage.Util;

namespace ORVEN.Online;

/// <summary>
/// The remote copy of the save, for a logged-in user: a new game, the daily save, the load and the
/// completion. All of them run in the save slot, so a new one stops the one still running; each
/// reports through the cells its caller made. Saves travel as save texts
/// (<see cref="SaveState.WriteText"/>), the same form as the device's copy.
/// </summary>
public sealed partial class WebCtrl
{
    /// <summary>
    /// Starts a new remote game with its first state. A retry for a game whose play session was
    /// started but whose first save failed sends only the save, into that play session: a second
    /// start would leave the first game at the service, started and never saved. A wait; the cell
    /// tells the success.
    /// </summary>
    public IEnumerator NewData(SaveState inState, Ref<bool> ioSuccess) =>
        Run(ref m_SaveRoutine, NewDataRoutine(inState.ID, SaveState.WriteText(inState), ioSuccess));

    /// <summary>
    /// Uploads the running game's state, reconnecting first when the connection was lost; for a
    /// confirmed user the staged statistics follow. A wait; the cell tells the success.
    /// </summary>
    public IEnumerator SaveData(SaveState inState, Ref<bool> ioSuccess) =>
        Run(ref m_SaveRoutine, SaveDataRoutine(SaveState.WriteText(inState), ioSuccess));

    /// <summary>
    /// Reads the account's newest save into the state cell (none without one). The third cell
    /// tells whether the account holds a saved game at all: one that cannot be read is logged and
    /// gives no state, but it is there. A wait.
    /// </summary>
    public IEnumerator LoadData(Ref<SaveState?> ioState, Ref<bool> ioSuccess, Ref<bool> ioHasSave) =>
        Run(ref m_SaveRoutine, LoadDataRoutine(ioState, ioSuccess, ioHasSave));

    /// <summary>
    /// Reports the finished game with its score, after the staged statistics; stops the keep-alive
    /// in any case. A game with no save text held this session has nothing to report. A wait.
    /// </summary>
    public IEnumerator CompleteData(float inScore, Ref<bool> ioSuccess) => Run(ref m_SaveRoutine, CompleteDataRoutine(inScore, ioSuccess));

    /// <summary>The whole completion again, the statistics its caller staged again first. A wait.</summary>
    public IEnumerator RetryCompleteData(float inScore, Ref<bool> ioSuccess) => Run(ref m_SaveRoutine, CompleteDataRoutine(inScore, ioSuccess));

    /// <summary>
    /// Stops the save, load or completion running in the save slot, as a new operation would: the
    /// answers to its calls then change nothing and set off no further call.
    /// </summary>
    public void StopSave() => m_SaveRoutine.Stop();

    private IEnumerator NewDataRoutine(Guid inGame, string inSaveText, Ref<bool> ioSuccess)
    {
        using var slot = new CallbackSlot();
        var served = new Ref<bool>();
        yield return Serve(slot, ioSuccess, served);
        if (!served.Value)
            yield break;
        MiradorConnector mirador = m_Mirador!;
        // No reconnect: a new play session needs the connection itself.
        if (m_StartedGame != inGame)
        {
            m_StartedGame = null;
            yield return CallInTurn(slot, ioSuccess, ("StartNewGame", mirador.StartNewGame));
            if (!ioSuccess.Value)
                yield break;
            m_StartedGame = inGame;
        }
        yield return CallInTurn(slot, ioSuccess, ("SaveGame", (s, f) => mirador.SaveGame(inSaveText, s, f)));
        if (ioSuccess.Value)
            m_StartedGame = null;
    }

    private IEnumerator SaveDataRoutine(string inSaveText, Ref<bool> ioSuccess)
    {
        using var slot = new CallbackSlot();
        var served = new Ref<bool>();
        yield return Serve(slot, ioSuccess, served);
        if (!served.Value)
            yield break;
        MiradorConnector mirador = m_Mirador!;
        yield return EnsureConnected(slot, ioSuccess);
        if (!mirador.isConnected)
            yield break;
        yield return CallInTurn(slot, ioSuccess, ("SaveGame", (s, f) => mirador.SaveGame(inSaveText, s, f)));
        // The statistics go up only for a user whose registration succeeded.
        if (!ioSuccess.Value || !UserConfirmed)
            yield break;
        yield return CallInTurn(slot, ioSuccess, ("CommitStats", mirador.CommitStats));
    }

    private IEnumerator LoadDataRoutine(Ref<SaveState?> ioState, Ref<bool> ioSuccess, Ref<bool> ioHasSave)
    {
        ioHasSave.Value = false;
        using var slot = new CallbackSlot();
        var served = new Ref<bool>();
        yield return Serve(slot, ioSuccess, served);
        if (!served.Value)
        {
            ioState.Value = null;
            yield break;
        }
        MiradorConnector mirador = m_Mirador!;
        // A failed reconnect leaves the state cell as it was.
        yield return EnsureConnected(slot, ioSuccess);
        if (!mirador.isConnected)
            yield break;
        yield return Call(slot, "CheckForSaves", mirador.CheckForSaves);
        ioSuccess.Value = slot.Success;
        if (!slot.Success || !mirador.hasSave)
        {
            ioState.Value = null;
            yield break;
        }
        // The same user's same saved game, resumed earlier in this run (at start-up, before a
        // Continue): it goes on in that play session, which a second resume would orphan.
        if (mirador.openPlaySave is { } open)
        {
            Log.Info(LOG_PREFIX + "The saved game's play session is open already; the load goes on in it.", this);
            m_StartedGame = null;
            ioHasSave.Value = true;
            ioState.Value = ReadSaveText(open);
            yield break;
        }
        yield return Call(slot, "ResumeGame", mirador.ResumeGame);
        ioSuccess.Value = slot.Success;
        if (!slot.Success)
        {
            ioState.Value = null;
            yield break;
        }
        // The resumed game has a play session of its own now.
        m_StartedGame = null;
        ioHasSave.Value = true;
        ioState.Value = ReadSaveText(mirador.loadedSaveData ?? string.Empty);
    }

    private IEnumerator CompleteDataRoutine(float inScore, Ref<bool> ioSuccess)
    {
        CancelHeartbeat();
        using var slot = new CallbackSlot();
        var served = new Ref<bool>();
        yield return Serve(slot, ioSuccess, served);
        if (!served.Value)
            yield break;
        MiradorConnector mirador = m_Mirador!;
        // Nothing went up this session, or the game was reported already.
        if (!mirador.hasLoadedSaveData)
        {
            ioSuccess.Value = true;
            yield break;
        }
        yield return EnsureConnected(slot, ioSuccess);
        if (!mirador.isConnected)
            yield break;
        yield return CallInTurn(slot, ioSuccess, ("CommitStats", mirador.CommitStats),
            ("CompleteGame", (s, f) => mirador.CompleteGame(inScore, s, f)));
    }

    // The calls one after the other while each succeeds; the cell tells whether all of them did.
    private IEnumerator CallInTurn(CallbackSlot ioSlot, Ref<bool> ioSuccess,
        params (string What, Action<MiradorConnector.Callback, MiradorConnector.Callback> Call)[] inCalls)
    {
        foreach ((string what, Action<MiradorConnector.Callback, MiradorConnector.Callback> call) in inCalls)
        {
            yield return Call(ioSlot, what, call);
            if (!ioSlot.Success)
                break;
        }
        ioSuccess.Value = ioSlot.Success;
    }

    // A lost connection is reconnected, and the cell tells how that went; a live one leaves the cell alone.
    private IEnumerator EnsureConnected(CallbackSlot ioSlot, Ref<bool> ioSuccess)
    {
        if (!m_Mirador!.isConnected)
            yield return Reconnect(ioSlot, ioSuccess);
    }

    // One keep-alive; it needs a play session. A keep-alive meant to run starts again after it.
    private IEnumerator Reconnect(CallbackSlot ioSlot, Ref<bool> ioSuccess)
    {
        yield return Call(ioSlot, "Heartbeat", m_Mirador!.Heartbeat);
        ioSuccess.Value = ioSlot.Success;
        if (!ioSlot.Success)
            yield break;
        if (m_Heartbeating)
            StartHeartbeat();
        RestageStats();
    }

    // The text comes from outside: it is read only as a save, within the save's bounds, and a
    // text that is not one is a logged failure, never an exception out of the routine.
    private SaveState? ReadSaveText(string inText)
    {
        if (SaveState.TryReadText(inText, out SaveState? state, out string error))
            return state;
        Log.Error(LOG_PREFIX + "Errors encountered when loading save data from Mirador!", this);
        Log.Info(LOG_PREFIX + "The remote save cannot be read: " + error, this);
        return null;
    }
}
