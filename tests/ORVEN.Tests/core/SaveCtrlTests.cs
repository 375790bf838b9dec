/*
 * Checks how the save controller chooses between the local copy, the service's copy and the cached
 * game, and how it saves, tracks play time, stages statistics, stops overlapping operations and
 * shows a save's age. Each test builds its own SaveKit, puts texts under the local key or in the
 * service as needed, runs a controller routine, then compares the cache, the stored copy, the
 * recorded calls and the messages. Setup order matters: faults and gates are injected just before
 * the operation meant to meet them, and records are cleared after setup so that they hold that
 * operation's traffic alone. Theory rows describe saves and operations as short strings, which
 * helpers turn into real objects once a kit exists.
 */
using System.Collections;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Text;
using Stage;
using Stage.Prefs;
using Stage.Routines;
using Stage.Serialization;
using Stage.Testing;
using Stage.UI;
using Fault = Stage.Testing.LocalTrackingService.Fault;

namespace ORVEN.Tests.Core;

/// <summary>The save controller of the real first scene after the start-up, against the service's stand-in.</summary>
[Collection("Engine")]
public sealed class SaveCtrlTests
{
    /// <summary>
    /// Both log texts are compared with what the controller writes, so a rewording there has to be
    /// repeated here.
    /// </summary>
    private const string REMOTE_ERROR = "[WebCtrl] Errors encountered when loading save data from Mirador!";
    private const string LOCAL_ERROR = "[SaveCtrl] Unable to read local save!";

    /// <summary>
    /// Saves are compared by value through this triple, since a loaded save is a different object
    /// from the one made here. A missing save gives null, so "nothing cached" and "nothing stored"
    /// go through the same equality check.
    /// </summary>
    private static (Guid, int, long)? Key(SaveState? inState) => inState is null ? null : (inState.ID, inState.Day, inState.Timestamp);

    // ---- reconciliation ----

    // Games by code: "A3@2" is game A at day 3 (day 0: still at its intro), saved 2 hours after T0.
    private sealed class Games(SaveKit inKit)
    {
        /// <summary>
        /// One base game per letter for the life of the instance: every "A" code shares one ID,
        /// while "A" and "B" differ. An expected save can therefore be made again after the load
        /// and still match by key.
        /// </summary>
        private readonly Dictionary<char, SaveState> m_Games = new() { ['A'] = SaveKit.NewGame(), ['B'] = SaveKit.NewGame() };

        /// <summary>
        /// For "A3@2" the character at index 1 gives day 3 and the text after '@' gives T0 plus 2
        /// hours. The day is a single digit; the hours may have more. A null code gives null, which
        /// stands for no save.
        /// </summary>
        public SaveState? Make(string? inCode)
        {
            if (inCode is null)
                return null;
            // Cloned so that the day, location and timestamp set below do not leak into the next
            // save made from the same letter.
            SaveState state = SaveState.Clone(m_Games[inCode[0]]);
            state.Day = inCode[1] - '0';
            state.Location = state.Day == 0 ? SaveLocation.Intro : SaveLocation.Day;
            // A setting of the game itself, to see whether the load took it.
            state.Settings.OldTimeyMusicEnabled = true;
            // The timestamp is taken from the kit's clock, so the clock is moved to the wanted
            // hour for the marking and put back afterwards. Otherwise making an expected save
            // would change the time the test runs at.
            DateTime now = inKit.Now;
            inKit.Now = SaveKit.T0.AddHours(int.Parse(inCode[(inCode.IndexOf('@') + 1)..], System.Globalization.CultureInfo.InvariantCulture));
            state.MarkTimestamp();
            inKit.Now = now;
            return state;
        }
    }

    /// <summary>
    /// The newer timestamp wins, with three exceptions to keep in mind: a tie goes to the remote
    /// copy, a local game of another ID still at its intro loses even when newer, and an account
    /// that answers with no saves clears the local copy. An "uploaded" of null means that no upload
    /// may be attempted.
    /// </summary>
    public static TheoryData<string, bool, string?, string?, string?, string?, string?, bool> Reconciliations => new()
    {
        // case, logged in, local, remote, cached after, stored after, uploaded, HasError
        { "local A newer than remote A: local cached and uploaded", true, "A3@2", "A2@1", "A3@2", "A3@2", "A3@2", false },
        { "local A older than remote A: remote written locally", true, "A2@1", "A3@2", "A3@2", "A3@2", null, false },
        { "local B at its intro, newer than remote A: remote wins", true, "B0@2", "A2@1", "A2@1", "A2@1", null, false },
        { "local B past its intro, newer than remote A: local wins", true, "B1@2", "A2@1", "B1@2", "B1@2", "B1@2", false },
        { "equal timestamps: remote wins and is written locally", true, "A3@2", "A2@2", "A2@2", "A2@2", null, false },
        { "the account has no saves: local deleted, nothing cached", true, "A3@2", null, null, null, null, false },
        { "not logged in: local used, nothing uploaded", false, "A3@2", "A2@1", "A3@2", "A3@2", null, false },
        { "remote only: written locally", true, null, "A2@1", "A2@1", "A2@1", null, false },
        { "failed remote call: local kept, unresolved", true, "A3@2", "fails", "A3@2", "A3@2", null, true },
        { "unreadable remote text: local kept, cached and uploaded", true, "A3@2", "unreadable", "A3@2", "A3@2", "A3@2", false },
        { "empty remote text: local kept, cached and uploaded", true, "A3@2", "empty", "A3@2", "A3@2", "A3@2", false },
        { "unreadable remote text, no local copy: nothing", true, null, "unreadable", null, null, null, false },
    };

    [Theory]
    [MemberData(nameof(Reconciliations))]
    public void LoadData_ReconcilesTheLocalAndTheRemoteCopy(string inCase, bool inbLoggedIn, string? inLocal, string? inRemote,
        string? inCached, string? inStored, string? inUploaded, bool inbHasError)
    {
        using var kit = new SaveKit(inbLoggedIn);
        // Hour 3 lies after every save in the table, the latest being at hour 2, so no row
        // compares a save from the future.
        kit.Now = SaveKit.T0.AddHours(3);
        var games = new Games(kit);
        kit.PutLocal(games.Make(inLocal));
        switch (inRemote)
        {
            case null:
                break;
            case "fails":
                // The account does hold a save here, so the row shows that a failed call is not
                // taken for an empty account, which would delete the local copy.
                kit.Service.Inject("tracking.listSaves", Fault.ServerError);
                kit.Holds(games.Make("A2@1")!);
                break;
            case "unreadable":
                // The marker makes the text look like a binary save, while what follows it cannot
                // be read as one. The load must then report the error and fall back on the local
                // copy.
                kit.Holds(Serializer.BINARY_TEXT_MARKER + "AAECAwQF");
                break;
            case "empty":
                kit.Holds("");
                break;
            default:
                kit.Holds(games.Make(inRemote)!);
                break;
        }
        // Uploads are refused throughout: the upload of a local winner never decides HasError.
        kit.Service.Inject("tracking.saveState", Fault.ServerError, 10);
        // Cleared after the setup, so the messages and calls checked below belong to the load.
        kit.ClearRecords();

        kit.Run(kit.Save.LoadData());
        kit.Session.Step(2);

        Assert.Equal(["SaveCtrl::OnLoadBegin", "SaveCtrl::OnLoadEnd"], kit.SaveMessages);
        // The case name is passed as the failure message, because a bare true/false mismatch would
        // not tell which row failed.
        Assert.True(inbHasError == kit.Save.HasError, inCase);
        Assert.Equal(Key(games.Make(inCached)), Key(kit.Save.LastKnownSave));
        Assert.Equal(Key(games.Make(inStored)), Key(kit.Local));
        // Refused uploads are recorded too, so a local winner shows up here although the service
        // turned it down. The comparison covers the count as well: one upload or none.
        Assert.Equal(inUploaded is null ? [] : new[] { Key(games.Make(inUploaded)) }, kit.UploadedStates().Select(Key));
        Assert.Equal(inRemote is "unreadable" or "empty", kit.Session.Log.Contains(REMOTE_ERROR));
        if (!inbLoggedIn)
            Assert.Empty(kit.Calls);
        if (kit.Save.LastKnownSave is { } cached)
        {
            // A loaded save is resolved and brings its game's settings; after a failure it is neither.
            Assert.Equal(!inbHasError, cached.Firm.Partner is not null);
            // Every save made by Games has the music setting on, so true here means that the load
            // carried it over to the settings controller.
            Assert.Equal(!inbHasError, kit.Boot.Settings.GetOldtimeMusicEnabled());
        }
        // The refused uploads are the connector's to report.
        Assert.Equal(inRemote is "unreadable" or "empty" ? 1 : 0,
            kit.Session.Log.Problems.Count(l => !l.Text.StartsWith("[MiradorConnector] SaveGame failed", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(false)] // a new game writes the key
    [InlineData(true)] // a remote win writes the key
    public void UnreadableLocalCopy_IsTreatedAsNone_AndKeptAsideAtOnce(bool inbLoggedIn)
    {
        // A valid save text cut to its first 40 characters: it begins like a save but cannot be
        // read to the end.
        string bad = SaveState.WriteText(SaveKit.NewGame())[..40];
        using var kit = new SaveKit(inbLoggedIn);
        PrefStore.SetString(kit.LocalKey, bad);
        SaveState remote = SaveKit.NewGame();
        if (inbLoggedIn)
            kit.Holds(remote);
        kit.ClearRecords();

        kit.Run(kit.Save.LoadData());
        Assert.Equal(1, kit.Session.Log.Count(LOCAL_ERROR));
        // The name is rebuilt from the kit's clock, which works because the clock still reads what
        // it read during the load.
        string aside = kit.LocalKey + ".unreadable-" + kit.Now.ToFileTimeUtc();
        Assert.Equal(bad, PrefStore.GetString(aside));
        Assert.True(kit.Session.Log.Contains("[SaveCtrl] The unreadable local save is kept under \"" + aside + "\"."));
        // Without a remote copy the load leaves the main key empty, and the new game is what fills
        // it. With a login the load has already written the remote save there, so both rows meet
        // at the same ID check below.
        if (!inbLoggedIn)
        {
            Assert.Null(kit.Save.LastKnownSave);
            Assert.False(PrefStore.HasKey(kit.LocalKey));
            kit.Run(kit.Save.NewData(remote));
        }

        Assert.Equal(remote.ID, kit.Local!.ID);
        Assert.Equal(bad, PrefStore.GetString(aside));
        // A second load finds nothing to complain about.
        kit.Run(kit.Save.LoadData());
        // The count runs over both loads, so 1 means that the second added nothing.
        Assert.Equal(1, kit.Session.Log.Count(LOCAL_ERROR));
    }

    // A save as a later game would write it: a record version above the one this game writes.
    private static string NewerVersionText(SaveState inState)
    {
        // Written as JSON because the version then stands as plain text that can be swapped.
        string json = Serializer.WriteString(inState, SerializerFormat.JSON);
        string current = "{\"@version\":" + SaveState.VERSION + ",";
        // Replace does nothing when its pattern is missing. This check stops the test from going
        // on with a save of the current version if the serializer's layout changes.
        Assert.Contains(current, json);
        return json.Replace(current, "{\"@version\":99,", StringComparison.Ordinal);
    }

    [Fact]
    public void ALocalSaveOfANewerVersion_IsNotPlayed_NorWrittenOver_ButKeptUnderItsOwnKey()
    {
        using var kit = new SaveKit(false);
        SaveState later = SaveKit.NewGame();
        // Day 5 sets this save apart from the new game written at the end, whose stored copy must
        // read day 0.
        later.Day = 5;
        string text = NewerVersionText(later);
        PrefStore.SetString(kit.LocalKey, text);

        kit.Run(kit.Save.LoadData());

        Assert.Null(kit.Save.LastKnownSave);
        string aside = kit.LocalKey + ".newer-" + kit.Now.ToFileTimeUtc();
        Assert.Equal(text, PrefStore.GetString(aside));
        // The text was moved, not copied: the main key is free again, so a later save cannot
        // overwrite the newer one.
        Assert.False(PrefStore.HasKey(kit.LocalKey));
        Assert.Contains(kit.Session.Log.Lines, l => l.Text.Contains("version 99", StringComparison.Ordinal));
        // Starting a game writes the main key and must leave the copy kept aside as it was.
        kit.Run(kit.Save.NewData(SaveKit.NewGame()));
        Assert.Equal(text, PrefStore.GetString(aside));
        Assert.Equal(0, kit.Local!.Day);
    }

    /// <summary>
    /// The middle row has a damaged local copy as well, but the account's save replaces it. The
    /// player has lost nothing there, so no problem is reported and no box is shown.
    /// </summary>
    public static TheoryData<string, bool, SaveCtrl.LocalSaveProblem, string?> LocalProblems => new()
    {
        { "damaged, nothing else", false, SaveCtrl.LocalSaveProblem.Unreadable, "$(UI/Save/Unreadable/Text)" },
        { "damaged, the account's copy took its place", true, SaveCtrl.LocalSaveProblem.None, null },
        { "newer version", false, SaveCtrl.LocalSaveProblem.NewerVersion, "$(UI/Save/Newer/Text)" },
    };

    [Theory]
    [MemberData(nameof(LocalProblems))]
    public void ALocalCopyThatCannotBePlayed_IsToldOnce_UnlessAnotherCopyTookItsPlace(string inCase, bool inbLoggedIn,
        SaveCtrl.LocalSaveProblem inProblem, string? inText)
    {
        using var kit = new SaveKit(inbLoggedIn);
        // The expected problem picks the stored text: NewerVersion gets a raised version, while
        // Unreadable and None both get a truncated save.
        PrefStore.SetString(kit.LocalKey, inProblem == SaveCtrl.LocalSaveProblem.NewerVersion
            ? NewerVersionText(SaveKit.NewGame())
            : SaveState.WriteText(SaveKit.NewGame())[..40]);
        if (inbLoggedIn)
            kit.Holds(SaveKit.NewGame());
        kit.Run(kit.Save.LoadData());
        // Cleared after the load, so a box found below was opened by TellLocalProblem.
        kit.Boot.LastBox = null;

        Assert.Equal(inProblem, kit.Save.TellLocalProblem());
        kit.Session.Step(2);
        Assert.Equal(inText, kit.Boot.LastBox?.Content);
        // Telling uses the problem up: the second call returns None whatever the first one
        // returned.
        Assert.Equal(SaveCtrl.LocalSaveProblem.None, kit.Save.TellLocalProblem());
        Assert.True(inProblem == SaveCtrl.LocalSaveProblem.None || kit.Boot.LastBox is not null, inCase);
    }

    // ---- saving ----

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NewData_ResetsTheGameSettings_UploadsFirst_AndWritesLocallyOnlyOnSuccess(bool inbUploaded)
    {
        using var kit = new SaveKit(true);
        SettingsCtrl settings = kit.Boot.Settings;
        // All three settings are moved off the values expected later, so the check can tell those
        // that start over (tutorial, music style) from the one that is kept (volume).
        settings.SetTutorialEnabled(false);
        settings.SetOldtimeMusicEnabled(true);
        settings.SetVolume(SettingsCtrl.SoundCategory.Music, 0.3f);
        if (!inbUploaded)
            kit.Service.Inject("tracking.saveState", Fault.ServerError);
        SaveState game = SaveKit.NewGame();
        kit.Now = SaveKit.T0.AddMinutes(5);
        kit.ClearRecords();

        kit.Run(kit.Save.NewData(game));
        kit.Session.Step(2);

        Assert.Equal(["SaveCtrl::OnSaveBegin", "SaveCtrl::OnSaveEnd"], kit.SaveMessages);
        // The cache holds the very object passed in, not a copy, and does so even when the upload
        // is refused.
        Assert.Same(game, kit.Save.LastKnownSave);
        Assert.Equal(!inbUploaded, kit.Save.HasError);
        Assert.Equal(kit.Now.ToFileTimeUtc(), game.Timestamp);
        // The game's own settings start over; the player's stay and travel with the save.
        Assert.Equal((true, false, 0.3f), (game.Settings.TutorialEnabled, game.Settings.OldTimeyMusicEnabled, game.Settings.MusicBus.Volume));
        Assert.True(settings.GetTutorialEnabled());
        // The game is registered before its first save is sent. The list is the same in both rows
        // because a refused call is recorded too.
        Assert.Equal(["tracking.startGame", "tracking.saveState"], kit.Calls);
        Assert.Equal(Key(game), Key(kit.UploadedStates().Single()));
        // For a new game a failed upload leaves nothing on the device, unlike SaveData, which
        // writes locally first.
        Assert.Equal(inbUploaded, kit.Local is not null);
        Assert.False(PrefStore.HasKey(settings.LocalKey));
        // The player's name reaches the texts at once.
        Assert.True(StringMgr.Instance!.TryTranslate(DynamicMacros.PLAYER_FIRSTNAME, out string first));
        Assert.Equal("Pat", first);
    }

    [Fact]
    public void SaveData_WritesSettingsAndTheLocalCopy_ThenStagesTheDailyStatistics_ThenUploads()
    {
        using var kit = new SaveKit(true);
        SaveState game = SaveKit.NewGame();
        // The game is registered and uploaded before the fault is injected, so the refusal falls
        // on SaveData's upload and not on this one.
        kit.Run(kit.Save.NewData(game));
        game.Firm.Prestige = 240;
        game.Firm.CasesWon = 3;
        game.Stats.IncrementStat(GameStats.Type.EarnedPrestige, 140);
        game.Stats.IncrementStat(GameStats.Type.WalkOuts, 1);
        game.Stats.IncrementStat(GameStats.Type.CasesCorrectlyRefused, 4);
        game.Stats.IncrementStat(GameStats.Type.CoffeeBreaks, 2);
        kit.Boot.Settings.SetVolume(SettingsCtrl.SoundCategory.Music, 0.3f);
        kit.Service.Inject("tracking.saveState", Fault.ServerError);
        kit.Now = SaveKit.T0.AddHours(1);
        kit.ClearRecords();

        kit.Run(kit.Save.SaveData(game));
        kit.Session.Step(2);

        Assert.True(kit.Save.HasError);
        Assert.Equal(["SaveCtrl::OnSaveBegin", "SaveCtrl::OnSaveEnd"], kit.SaveMessages);
        // On the device before the upload, whatever the upload does.
        Assert.Equal((240, kit.Now.ToFileTimeUtc(), 0.3f), (kit.Local!.Firm.Prestige, kit.Local.Timestamp, kit.Local.Settings.MusicBus.Volume));
        Assert.True(PrefStore.HasKey(kit.Boot.Settings.LocalKey));
        // The upload failed, so the statistics it would have taken up stay staged.
        Assert.Equal(["tracking.saveState"], kit.Calls);
        // The order counts. Unspent prestige comes from the firm (240) and earned prestige from
        // the counters (140). A value never raised, such as the lost cases, is staged as "0"
        // rather than left out.
        Assert.Equal([
            ("Unspent Prestige", "240"), ("Earned Prestige", "140"), ("Cases Won", "3"), ("Cases Lost", "0"),
            ("Walk Outs", "1"), ("Cases Correctly Refused", "4"), ("Lawyers Hired", "1"), ("Espresso Shots Consumed", "2"),
        ], kit.StagedStats());
    }

    public static TheoryData<string, bool, GameStats.Categories, string[]> StatUploads => new()
    {
        { "confirmed user, both groups", true, GameStats.Categories.Daily | GameStats.Categories.EndOfGame,
            ["Unspent Prestige", "Earned Prestige", "Cases Won", "Cases Lost", "Walk Outs", "Cases Correctly Refused", "Lawyers Hired",
                "Espresso Shots Consumed", "Amendments Mastered"] },
        { "confirmed user, end of game", true, GameStats.Categories.EndOfGame, ["Amendments Mastered"] },
        { "nobody logged in", false, GameStats.Categories.Daily | GameStats.Categories.EndOfGame, [] },
    };

    [Theory]
    [MemberData(nameof(StatUploads))]
    public void LogStats_StagesTheChosenGroups_OnlyForAConfirmedUser(string inCase, bool inbLoggedIn, GameStats.Categories inCategories, string[] inNames)
    {
        using var kit = new SaveKit(inbLoggedIn);
        kit.Save.LogStats(inCategories);
        // With no game cached there is nothing to count, so even a logged-in user stages nothing.
        Assert.Empty(kit.StagedStats());

        SaveState game = SaveKit.NewGame();
        // Amendment 1 was won, 4 only lost and 0 rejected. The expected list is "1st" and "0th": a
        // loss alone does not count as mastered, and the order is that of the records, not of the
        // numbers.
        game.Stats = Serializer.ReadString<GameStats>("""{"amendments":[{"amendment":1,"won":2},{"amendment":4,"lost":3},{"amendment":0,"rejected":1}],"stats":[]}""");
        kit.Run(kit.Save.NewData(game));
        kit.ClearRecords();
        kit.Save.LogStats(inCategories);

        Assert.True(inNames.SequenceEqual(kit.StagedStats().Select(s => s.Name)), inCase);
        if (inNames.Contains("Amendments Mastered"))
            Assert.Equal("""["1st","0th"]""", kit.StagedStats().Single(s => s.Name == "Amendments Mastered").Json);
    }

    [Fact]
    public void PlayTime_CountsRealTime_AlsoWhileTheGameIsSlowed_OnlyWhileTracked()
    {
        using var kit = new SaveKit(false);
        SaveState game = SaveKit.NewGame();
        kit.Run(kit.Save.NewData(game));

        kit.Save.StartTrackingTime();
        // At a quarter of the speed, scaled time would give 0.5 after these 2 seconds, so the
        // expected 2 shows that real time is counted.
        Clock.TimeScale = 0.25f;
        kit.Session.StepSeconds(2f);
        kit.Run(kit.Save.SaveData(game));
        Assert.Equal(2f, game.Playtime, 3);

        kit.Save.StopTrackingTime();
        // This second passes while tracking is off and must not reach the total.
        kit.Session.StepSeconds(1f);
        kit.Run(kit.Save.SaveData(game));
        Assert.Equal(2f, game.Playtime, 3);

        kit.Save.StartTrackingTime();
        kit.Session.StepSeconds(0.5f);
        kit.Run(kit.Save.SaveData(game));
        // Two saves in one tracked stretch: each must add just the time since the one before. That
        // gives 2 + 0.5 + 0.5 = 3, whereas counting from the start of the stretch again would give
        // 3.5.
        kit.Session.StepSeconds(0.5f);
        kit.Run(kit.Save.SaveData(game));
        Assert.Equal(3f, game.Playtime, 3);
        Assert.Equal(3f, kit.Local!.Playtime, 3);
    }

    [Fact]
    public void ClearDataLocal_ForgetsTheGame_AndTheScoreFallsToZero()
    {
        using var kit = new SaveKit(false);
        Assert.Equal(default, kit.Save.CalculateScore());
        SaveState game = SaveKit.NewGame();
        kit.Run(kit.Save.NewData(game));
        Assert.Equal(DataCtrl.Config!.CalculateScore(game), kit.Save.CalculateScore());
        // Guards the comparison above, which would also hold if both scores were zero.
        Assert.NotEqual(default, kit.Save.CalculateScore());

        kit.Save.ClearDataLocal();

        Assert.Null(kit.Save.LastKnownSave);
        Assert.False(PrefStore.HasKey(kit.LocalKey));
        Assert.Equal(default, kit.Save.CalculateScore());
    }

    // ---- one operation at a time ----

    public static TheoryData<string, string, string[]> Replacements => new()
    {
        // The next operation's end message closes the overlay's one indicator...
        { "LoadData", "SaveData", ["SaveCtrl::OnLoadBegin", "SaveCtrl::OnSaveBegin", "SaveCtrl::OnSaveEnd"] },
        { "SaveData", "LoadData", ["SaveCtrl::OnSaveBegin", "SaveCtrl::OnLoadBegin", "SaveCtrl::OnLoadEnd"] },
        // ...one that sends none ends the stopped one's.
        { "LoadData", "NewDataRemoteOnly", ["SaveCtrl::OnLoadBegin", "SaveCtrl::OnLoadEnd"] },
        { "LoadData", "LoadDataRemoteOnly", ["SaveCtrl::OnLoadBegin", "SaveCtrl::OnLoadEnd"] },
        { "NewData", "NewDataRemoteOnly", ["SaveCtrl::OnSaveBegin", "SaveCtrl::OnSaveEnd"] },
        { "SaveData", "LoadDataRemoteOnly", ["SaveCtrl::OnSaveBegin", "SaveCtrl::OnSaveEnd"] },
    };

    [Theory]
    [MemberData(nameof(Replacements))]
    public void NewOperation_StopsTheRunningOne_AndTheIndicatorIsClosedOnce(string inFirst, string inSecond, string[] inMessages)
    {
        using var kit = new SaveKit(true);
        SaveState game = SaveKit.NewGame();
        // A game has to be cached first, since NewDataRemoteOnly registers the cached one. The
        // gate comes after this call, or NewData would be the one held by it.
        kit.Run(kit.Save.NewData(game));
        LocalWebService.Gate gate = Held(kit, FirstCallOf(inFirst));
        kit.ClearRecords();

        // Started without waiting, because Run would wait for an answer that the gate holds back.
        // The single step brings the operation to its held call.
        Routine first = Routine.Start(Operation(kit, inFirst, game));
        kit.Session.Step();
        kit.Run(Operation(kit, inSecond, game));
        // The gate opens after the second operation is done, so the late answer gets its chance to
        // revive the first before anything is checked.
        AllAnswered(kit, gate);

        Assert.False(first.IsRunning);
        Assert.Equal(inMessages, kit.SaveMessages);
        Assert.False(kit.Save.HasError);
    }

    // The next call of the method is answered only once the gate opens, so the operation that made
    // it is still waiting for as long as the test needs.
    private static LocalWebService.Gate Held(SaveKit inKit, string inMethod)
    {
        var gate = new LocalWebService.Gate();
        inKit.Service.Inject(inMethod, Fault.HeldUntil(gate));
        return gate;
    }

    // The operation's call that the gate holds.
    private static string FirstCallOf(string inOperation) => inOperation switch
    {
        "LoadData" => "tracking.listSaves",
        "SaveData" => "tracking.saveState",
        "NewData" => "tracking.startGame",
        _ => throw new ArgumentOutOfRangeException(nameof(inOperation)),
    };

    // The held answer let through, and every call it sets off made and answered.
    private static void AllAnswered(SaveKit inKit, LocalWebService.Gate inGate)
    {
        inGate.Open();
        NetWait.StepUntilQuiet(inKit.Session, 10, 10, "every call to be answered");
    }

    /// <summary>
    /// Rows carry names because a routine needs the kit and the game, which exist only inside the
    /// running test.
    /// </summary>
    private static IEnumerator Operation(SaveKit inKit, string inName, SaveState inGame) => inName switch
    {
        "LoadData" => inKit.Save.LoadData(),
        "SaveData" => inKit.Save.SaveData(inGame),
        "NewData" => inKit.Save.NewData(inGame),
        "NewDataRemoteOnly" => inKit.Save.NewDataRemoteOnly(),
        "LoadDataRemoteOnly" => inKit.Save.LoadDataRemoteOnly(),
        _ => throw new ArgumentOutOfRangeException(nameof(inName)),
    };

    [Fact]
    public void SaveDuringALoad_KeepsTheSavedGame_AndTheLoadsRemoteGameNeverLands()
    {
        using var kit = new SaveKit(true);
        SaveState remote = SaveKit.NewGame();
        remote.Day = 5;
        kit.Holds(remote);
        LocalWebService.Gate gate = Held(kit, "tracking.listSaves");
        kit.ClearRecords();

        Routine.Start(kit.Save.LoadData());
        kit.Session.Step();
        // A separate new game with its own ID, so the checks can tell which of the two was cached,
        // stored and uploaded.
        SaveState running = SaveKit.NewGame();
        kit.Run(kit.Save.SaveData(running));
        AllAnswered(kit, gate);

        Assert.Same(running, kit.Save.LastKnownSave);
        Assert.Equal(running.ID, kit.Local!.ID);
        Assert.Equal(running.ID, kit.UploadedStates().Single().ID);
        // Resuming the remote game would be the load's next step, so its absence shows that the
        // load did not go on after its answer came.
        Assert.DoesNotContain("tracking.resumeGame", kit.Calls);
    }

    [Fact]
    public void StoppedLoad_WhoseCallStillAnswers_ChangesNothing()
    {
        using var kit = new SaveKit(true);
        kit.Holds(SaveKit.NewGame());
        LocalWebService.Gate gate = Held(kit, "tracking.listSaves");
        kit.ClearRecords();

        Routine.Start(kit.Save.LoadData());
        kit.Session.Step();
        // Nothing is cached to register, so this one fails without a call of its own: the
        // load's call stays in flight and its answer resumes nothing.
        kit.Run(kit.Save.NewDataRemoteOnly());
        AllAnswered(kit, gate);

        Assert.Equal(["tracking.listSaves"], kit.Calls);
        Assert.Null(kit.Save.LastKnownSave);
        Assert.Null(kit.Local);
        // The error comes from the second operation, which had no game to register, not from the
        // stopped load.
        Assert.True(kit.Save.HasError);
        Assert.Equal(["SaveCtrl::OnLoadBegin", "SaveCtrl::OnLoadEnd"], kit.SaveMessages);
    }

    // ---- the age of the save ----

    public static TheoryData<string, double, string, int, string?> Ages => new()
    {
        { "3 days", 3 * 86400, "#1071845933", unchecked((int)0xdd7111d2), "3" },
        { "1 day 5 h", 86400 + 5 * 3600, "#-51642130", 0, null },
        { "2 h 10 s", 2 * 3600 + 10, "#1432665693", 0x7d4e7f3d, "2" },
        { "1 h 59 min", 3600 + 59 * 60, "#-174873181", 0, null },
        { "7 min 30 s", 7 * 60 + 30, "#1345543529", unchecked((int)0x9f2eb4b9), "7" },
        { "1 min", 60, "#-532746539", 0, null },
        { "45 s", 45, "#2004989246", 0, null },
        { "2 days in the future", -2 * 86400, "#2004989246", 0, null },
    };

    [Theory]
    [MemberData(nameof(Ages))]
    public void DisplayAge_WritesTheKeyOfTheAge_WithItsNumberInTheContext(string inAge, double inSeconds, string inKey, int inVariable, string? inValue)
    {
        using var kit = new SaveKit(false);
        kit.Run(kit.Save.NewData(SaveKit.NewGame()));
        var label = new SceneObject("Age");
        label.Add<UIText>();
        var text = label.Add<LocalizedText>();
        // The clock moves on after the game was stamped, so the difference between the two is the
        // age under test.
        kit.Now = SaveKit.T0.AddSeconds(inSeconds);

        kit.Save.DisplayAge(text);

        Assert.True(inKey == text.GetText(), inAge + " shows " + text.GetText());
        // A context is set even for the keys that carry no number.
        Assert.NotNull(text.Context);
        if (inValue is not null)
        {
            // The number is looked up through the label's own context, which is where the
            // displayed text takes it from.
            Assert.True(StringMgr.Instance!.TryTranslate(inVariable, out string value, text.Context));
            Assert.Equal(inValue, value);
        }
    }

    [Fact]
    public void DisplayAge_KeepsTheTextsOwnContext_AndWithoutASaveShowsItsLiteral()
    {
        using var kit = new SaveKit(false);
        var label = new SceneObject("Age");
        label.Add<UIText>();
        var text = label.Add<LocalizedText>();
        kit.Save.DisplayAge(text);
        // With no save there is no age to work out, so the label gets a plain literal instead of a
        // key.
        Assert.Equal("Error: no save data.\nThis string should never appear.", text.GetText());

        kit.Run(kit.Save.NewData(SaveKit.NewGame()));
        IStringBank context = StringMacros.CreateBank();
        text.Context = context;
        kit.Now = SaveKit.T0.AddDays(4);
        kit.Save.DisplayAge(text);
        // The bank already on the label is filled, not replaced, so other values the text keeps
        // there survive.
        Assert.Same(context, text.Context);
        Assert.True(StringMgr.Instance!.TryTranslate(DynamicMacros.DAYS, out string days, context));
        Assert.Equal("4", days);
    }
}
