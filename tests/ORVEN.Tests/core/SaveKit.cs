using System.Collections;
using System.Text.Json.Nodes;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Online;
using ORVEN.World.Avatar;
using Stage;
using Stage.Prefs;
using Stage.Routines;
using Stage.Testing;

namespace ORVEN.Tests.Core;

/// <summary>
/// The real first scene started up, offline, or online with the stored session of "player", who
/// continues and is confirmed; on the in-memory store, with a wall clock the test sets (the
/// service's time window follows it). Saves are games of the compiled content.
/// </summary>
internal sealed class SaveKit : IDisposable
{
    public static readonly DateTime T0 = new(2024, 5, 1, 10, 0, 0, DateTimeKind.Utc);

    public readonly BootKit Boot;

    /// <summary>What the wall clock says.</summary>
    public DateTime Now = T0;

    /// <param name="inBeforeStart">Runs before anything of the scene wakes: the service and the store as the start-up finds them.</param>
    public SaveKit(bool inbLoggedIn, Action<BootKit>? inBeforeStart = null)
    {
        var session = new EngineSession();
        WallClock.Source = () => Now;
        Boot = new BootKit((kit, _) =>
        {
            if (inbLoggedIn)
                kit.StoreSession();
            inBeforeStart?.Invoke(kit);
        }, session, inOnline: inbLoggedIn);
        Boot.RunToEnd();
    }

    public EngineSession Session => Boot.Session;
    public LocalTrackingService Service => Boot.Service;
    public SaveCtrl Save => Boot.Save;
    public List<string> Heard => Boot.Heard;

    /// <summary>The save announcements heard, in order.</summary>
    public List<string> SaveMessages => Heard.Where(h => h.StartsWith("SaveCtrl::", StringComparison.Ordinal)).ToList();

    public string LocalKey => "ORVEN_" + Boot.Web.UserID;

    /// <summary>The local copy of the current identity, read back; null when there is none.</summary>
    public SaveState? Local =>
        PrefStore.HasKey(LocalKey) && SaveState.TryReadText(PrefStore.GetString(LocalKey), out SaveState? state, out _) ? state : null;

    public void PutLocal(SaveState? inState, string? inKey = null)
    {
        if (inState is not null)
            PrefStore.SetString(inKey ?? LocalKey, SaveState.WriteText(inState));
    }

    /// <summary>The account holds this game (its save text), saved at <paramref name="inModified"/> on the service's clock.</summary>
    public int Holds(SaveState inState, long inModified = 100) => Holds(SaveState.WriteText(inState), inModified);

    /// <summary>The account holds a game whose save text is this, whatever it is.</summary>
    public int Holds(string inSaveText, long inModified = 100) => Service.AddSave(Boot.Uid, inSaveText, inModified);

    /// <summary>The methods of the service's calls since the records were cleared.</summary>
    public List<string> Calls => Boot.Calls;

    /// <summary>The states sent with "tracking.saveState", answered or not, read back from their texts.</summary>
    public List<SaveState> UploadedStates() =>
        Service.Calls.Where(c => c.Method == "tracking.saveState").Select(c => Read((string)JsonNode.Parse(c.Body)!["state"]!["data"]!)).ToList();

    /// <summary>What the connector holds staged for the next commit: name and JSON value, in order.</summary>
    public List<(string Name, string Json)> StagedStats() =>
        Boot.Connector._commitStats.Select(s => (s.Key, s.Value["value"]!.ToJsonString())).ToList();

    private static SaveState Read(string inText) =>
        SaveState.TryReadText(inText, out SaveState? state, out string error) ? state! : throw new InvalidDataException(error);

    /// <summary>A new game of the compiled content, not yet saved, stamped now.</summary>
    public static SaveState NewGame(GameMode inMode = GameMode.ORVEN) => SaveState.CreateNew(new SaveCreationParams(inMode)
    {
        Firm =
        {
            Player = new AvatarData("Pat", "Doe"),
            // A partner of the compiled content, by id: a save names its lawyers only by id.
            Partner = DataCtrl.DB?.GetLawyer("FennWillowby") ?? TestContent.Lawyer("FennWillowby", inbPartner: true),
            Prestige = 100,
        },
    });

    /// <summary>Runs an operation's wait to its end.</summary>
    public void Run(IEnumerator inWait, int inMaxFrames = 60)
    {
        Routine routine = Routine.Start(inWait);
        Boot.StepUntil(() => !routine.IsRunning, inMaxFrames, "the save operation");
    }

    /// <summary>Forgets what was heard, logged and called so far.</summary>
    public void ClearRecords()
    {
        Heard.Clear();
        Session.Log.Clear();
        Service.ClearCalls();
    }

    public void Dispose() => Boot.Dispose();
}
