using System.Collections;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Tests.Online;
using ORVEN.World.Avatar;
using Stage;
using Stage.Prefs;
using Stage.Routines;
using Stage.Testing;

namespace ORVEN.Tests.Core;

/// <summary>
/// The real first scene started up, offline or with a stored session of "Mirador_42" that is
/// confirmed, on the in-memory store, with a wall clock the test sets. Saves are games of the
/// compiled content.
/// </summary>
internal sealed class SaveKit : IDisposable
{
    public static readonly DateTime T0 = new(2024, 5, 1, 10, 0, 0, DateTimeKind.Utc);

    public readonly BootKit Boot;

    /// <summary>What the wall clock says.</summary>
    public DateTime Now = T0;

    /// <param name="inBeforeStart">Runs before anything of the scene wakes: the service and the store as the start-up finds them.</param>
    public SaveKit(bool inbLoggedIn, Action<ScriptedWebService>? inBeforeStart = null)
    {
        var session = new EngineSession();
        WallClock.Source = () => Now;
        Boot = new BootKit((kit, _) =>
        {
            if (inbLoggedIn)
                kit.Service.Account = ScriptedWebService.User();
            else
                kit.Service.Connected = false;
            inBeforeStart?.Invoke(kit.Service);
        }, session);
        Boot.RunToEnd();
    }

    public EngineSession Session => Boot.Session;
    public ScriptedWebService Service => Boot.Service;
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
        Session.StepUntil(() => !routine.IsRunning, inMaxFrames, "the save operation");
    }

    /// <summary>Forgets what was heard, logged and uploaded so far.</summary>
    public void ClearRecords()
    {
        Heard.Clear();
        Session.Log.Clear();
        Service.Uploads.Clear();
        Service.Calls.Clear();
        Service.StagedStats.Clear();
    }

    public void Dispose() => Boot.Dispose();
}
