/*
 * Runs the whole start-up through BootKit and checks what the player sees, what the services are
 * asked and what state is left behind. A callback given to BootKit prepares the stored session,
 * saves or faults; the test may then set the device language or the answer to the popup before it
 * runs the boot. Afterwards it reads the kit's records: messages in the order heard, service
 * calls, login views, popups and load counts. The cases cover offline, anonymous and logged-in
 * starts, the choice of language, and a boot that stops at a failed step.
 */
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.Content;
using ORVEN.Online;
using Stage.Testing;
using ORVEN.UI;
using Stage;
using Stage.Input;
using Stage.Rendering;

namespace ORVEN.Tests.Core;

[Collection("Engine")]
public sealed class PreloaderTests
{
    [Fact]
    public void Boot_Offline_RunsItsStepsInOrder_AndFinishesOnce()
    {
        using var kit = new BootKit(inOnline: false);
        kit.RunToEnd();

        // The whole list is compared, so an extra, missing or reordered message fails the test.
        Assert.Equal([
            "active " + ContentRegistry.FIRST_SCENE,
            "active " + ContentRegistry.LOGIN_SCENE,
            "LoadingView::ForceOpen Splash",
            // Not connected: nobody to log in, so no login view.
            "LoadingView::Close",
            "LoadingView::Open Logo",
            "DataCtrl::OnLocaleBeginLoad",
            "DataCtrl::OnLocaleLoaded",
            // The anonymous save is loaded in the boot's save step.
            "SaveCtrl::OnLoadBegin",
            "SaveCtrl::OnLoadEnd",
            "active " + ContentRegistry.GAME_SCENE,
            "LoadingView::ForceOpen Logo",
            "Preloader::Finished",
            "LoadingView::Close",
        ], kit.Heard);
        Assert.False(kit.Curtain.IsOpen);
        Assert.Equal(WebCtrl.ANONYMOUS_USER_ID, kit.Web.UserID);
        Assert.Equal(["keep_alive", "set_language_en"], kit.Analytics.Names);
        // Offline, the service must not be asked for anything, not even to connect.
        Assert.Empty(kit.Service.Requests);
        Assert.Empty(kit.Session.Log.Problems);
        Assert.Empty(kit.Session.Log.Warnings);
    }

    [Fact]
    public void Boot_MeasuresTheDevice_AndSetsUpTheSharedSystems()
    {
        using var kit = new BootKit();
        kit.RunToEnd();

        // A Normal device keeps its resolution, hence no resolution set below, but vertical sync
        // goes off at every level.
        Assert.Equal(Optimizer.PerformanceLevel.Normal, DataCtrl.DevicePerformance);
        Assert.Equal(0, QualitySettings.VSyncCount);
        Assert.False(Touches.MultiTouchEnabled);
        Assert.Equal(0, Screen.ResolutionSetCount);
        Assert.NotNull(DataCtrl.DB);
        Assert.NotNull(DataCtrl.Config);
        Assert.NotNull(DataCtrl.Images);
        Assert.Equal("en", DataCtrl.Locale!.Code);
        // Every lawyer's look is kept away from random characters.
        Assert.Equal(DataCtrl.DB!.Lawyers.Count, DataCtrl.Avatars!.ExcludedHeads.Count);
        Assert.NotNull(GameCtrl.Tutorial);
        Assert.NotNull(GameCtrl.Voiceover);
    }

    [Fact]
    public void Connected_NobodyLoggedIn_ShowsTheLoginViewWithoutError_AndGoesOnAsAnonWhenThePlayerDeclines()
    {
        using var kit = new BootKit();
        kit.RunToEnd();

        Assert.Equal([LoginView.ErrorType.None], kit.LoginViews);
        int closed = kit.Heard.IndexOf("LoadingView::Close");
        // IndexOf gives -1 for a message that was not heard, which would pass as earlier, so
        // presence is checked first. The curtain has to close before the login view is shown.
        Assert.True(closed >= 0 && closed < kit.Heard.IndexOf("LoginView::Show None"));
        // Connecting is the only call: the anonymous player's save is loaded without asking the
        // service.
        Assert.Equal(["system.connect"], kit.Calls);
        Assert.Equal(WebCtrl.ANONYMOUS_USER_ID, kit.Web.UserID);
        Assert.Equal(1, kit.FinishedCount);
        Assert.Equal(1, kit.LoadCount);
        Assert.Empty(kit.Session.Log.Problems);
    }

    [Fact]
    public void LoggedInUser_WhoContinues_IsConfirmed_AndTheSaveIsLoadedWhileLoggingIn()
    {
        // With a session already stored, the boot asks whether to continue as that user instead of
        // showing the login view.
        using var kit = new BootKit((k, _) => k.StoreSession());
        kit.RunToEnd();

        Assert.Equal("Already logged in", kit.LastBox!.Title);
        Assert.Equal("Sam Rivera is already logged in. Continue as Sam Rivera?", kit.LastBox.Content);
        Assert.Equal(GenericPopupView.Mode.YesNo, kit.LastBox.Mode);
        Assert.Equal(("CONTINUE", "LOG OUT"), (kit.LastBox.YesButton, kit.LastBox.NoButton));
        Assert.Empty(kit.LoginViews);
        Assert.True(kit.Web.UserConfirmed);
        Assert.Equal(WebCtrl.LoginStatus.LoggedIn, kit.Web.UserStatus);
        Assert.Equal("Mirador_" + kit.Uid, kit.Web.UserID);
        // Loaded once, in the login sequence: the boot's save step is for the anonymous player.
        Assert.Equal(1, kit.LoadCount);
        // The order matters: the saves are listed before the user is confirmed by the statistics
        // call, so a user whose save fails is not confirmed.
        Assert.Equal(["system.connect", "tracking.listSaves", "tracking.registerStats"], kit.Calls);
        Assert.Equal(1, kit.FinishedCount);
        Assert.Empty(kit.Session.Log.Problems);
    }

    [Fact]
    public void LoggedInUser_WhoLogsOut_SeesTheLoginViewWithoutError_AndGoesOnAsAnon()
    {
        using var kit = new BootKit((k, _) => k.StoreSession());
        kit.BoxAnswer = GenericPopupView.Result.No;
        kit.RunToEnd();

        Assert.Equal([LoginView.ErrorType.None], kit.LoginViews);
        // No save is asked for, because the player answers the box before the account's save is
        // loaded.
        Assert.Equal(["system.connect"], kit.Calls);
        // Logging out also removes the stored session.
        Assert.False(Stage.Prefs.PrefStore.HasKey("mirador.persistentdata"));
        Assert.Equal(WebCtrl.LoginStatus.NotLoggedIn, kit.Web.UserStatus);
        Assert.Equal((WebCtrl.ANONYMOUS_USER_ID, WebCtrl.ANONYMOUS_DISPLAY_NAME), (kit.Web.UserID, kit.Web.UserDisplayName));
        // Now anonymous, the player's save is the anonymous one, loaded in the save step.
        Assert.Equal(1, kit.LoadCount);
        Assert.Equal(1, kit.FinishedCount);
    }

    [Theory]
    [InlineData("tracking.registerStats")] // the save loads, the user cannot be confirmed
    [InlineData("tracking.listSaves")] // the save cannot be loaded, so nobody asks to confirm
    public void LoggedInUser_WhoseSaveCannotBeLoadedOrWhoCannotBeConfirmed_IsLoggedOut_AndSeesTheDisconnectLine(string inFailing)
    {
        using var kit = new BootKit((k, _) =>
        {
            k.StoreSession();
            // Makes the named call fail with a server error while the connection itself still
            // works, so the boot gets as far as the login sequence.
            k.Service.Inject(inFailing, LocalTrackingService.Fault.ServerError);
        });
        kit.RunToEnd();

        Assert.Equal([LoginView.ErrorType.Disconnect], kit.LoginViews);
        Assert.False(Stage.Prefs.PrefStore.HasKey("mirador.persistentdata"));
        // When confirming fails it was tried once and not repeated; when listing the saves fails
        // it is not reached at all.
        Assert.Equal(inFailing == "tracking.registerStats" ? 1 : 0, kit.Calls.Count(c => c == "tracking.registerStats"));
        Assert.False(kit.Web.UserConfirmed);
        Assert.Equal(WebCtrl.ANONYMOUS_USER_ID, kit.Web.UserID);
        // The user's save was tried while logging in; the anonymous one follows in the save step,
        // whose load of the local copy clears the error.
        Assert.Equal(2, kit.LoadCount);
        Assert.False(kit.Save.HasError);
        Assert.Equal(1, kit.FinishedCount);
    }

    [Fact]
    public void LoggedInUser_TheAccountsSaveIsReconciledWhileLoggingIn_AndItsLanguageIsTheOneTheDataBootReads()
    {
        using var kit = new BootKit((k, _) =>
        {
            k.StoreSession();
            // The clock is fixed so that the two saves get known times: the remote one is made at
            // T0, and the local one is stamped an hour later and so counts as newer.
            WallClock.Source = () => SaveKit.T0;
            SaveState remote = SaveKit.NewGame();
            // Cloned from the remote save, so the two differ only in the day, the language and the
            // timestamp set below.
            SaveState local = SaveState.Clone(remote);
            local.Day = 3;
            local.Settings.LanguageCode = "es";
            WallClock.Source = () => SaveKit.T0.AddHours(1);
            // Must come after the clock has moved on, or the local copy would not be newer than
            // the remote one.
            local.MarkTimestamp();
            k.Service.AddSave(k.Uid, SaveState.WriteText(remote), 100);
            Stage.Prefs.PrefStore.SetString("ORVEN_Mirador_" + k.Uid, SaveState.WriteText(local));
        });
        kit.RunToEnd();

        SaveState save = kit.Save.LastKnownSave!;
        // Only the local copy was at day 3, so this shows which of the two won.
        Assert.Equal(3, save.Day);
        // Resolved once the data boot has read the content.
        Assert.NotNull(save.Firm.Partner);
        Assert.Equal("es", DataCtrl.Locale!.Code);
        // The language comes from the save in time for the first locale load, so no later switch
        // is heard.
        Assert.DoesNotContain(kit.Heard, h => h.StartsWith("DataCtrl::OnLocaleChanged", StringComparison.Ordinal));
        // The newer local copy went up before the user was confirmed: no statistics with it.
        Assert.Equal(["system.connect", "tracking.listSaves", "tracking.resumeGame", "tracking.saveState", "tracking.registerStats"], kit.Calls);
        // Single also shows that the account's existing save was replaced and no second one was
        // added.
        Assert.True(SaveState.TryReadText(kit.Service.Saves.Single().Data!, out SaveState? uploaded, out _));
        Assert.Equal(3, uploaded!.Day);
        Assert.Equal(1, kit.LoadCount);
        Assert.Empty(kit.Session.Log.Problems);
    }

    /// <summary>
    /// The names contain what text handling might act on: a tag, a substitution token, format
    /// placeholders and letters outside ASCII. All of them must reach the screen unchanged.
    /// </summary>
    [Theory]
    [InlineData("#1827329964")]
    [InlineData("$(PLAYER_NAME)")]
    [InlineData("<color=red>Sam</color> <link=x>here</link>")]
    [InlineData("{0}{1}")]
    [InlineData("Zoë Ångström-Nakamura 山田")]
    public void AlreadyLoggedIn_ShowsTheAccountNameAsPlainText(string inName)
    {
        using var kit = new BootKit((k, _) => k.StoreSession(k.Service.AddUser("named", "pw", inName)));
        kit.RunToEnd();

        // Joined by plain concatenation, because a format call would itself act on the braces in a
        // name such as {0}{1}.
        string expected = inName + " is already logged in. Continue as " + inName + "?";
        Assert.Equal(expected, kit.LastBox!.Content);
        Assert.True(kit.LastBox.ContentIsPlainText);
        // And the box shows it as written.
        Assert.Equal(expected, kit.Box.m_ContentText!.Renderer!.Text);
    }

    [Fact]
    public void AlreadyLoggedIn_IsAskedInTheLanguageThePlayerWillGet()
    {
        using var kit = new BootKit((k, _) => k.StoreSession());
        // Set before the boot runs. The login step comes ahead of the locale load, so the box
        // cannot take its text from a locale loaded by the data boot.
        Device.SystemLanguage = SystemLanguage.Spanish;
        kit.RunToEnd();

        Assert.Equal("Ya hay una sesión iniciada", kit.LastBox!.Title);
        Assert.Equal("Sam Rivera ya inició sesión. ¿Quieres continuar como Sam Rivera?", kit.LastBox.Content);
        Assert.Equal(("CONTINUAR", "CERRAR SESIÓN"), (kit.LastBox.YesButton, kit.LastBox.NoButton));
        Assert.True(kit.Web.UserConfirmed);
    }

    [Fact]
    public void SpanishDevice_LoadsEnglishAtBoot_ThenSwitchesToSpanish()
    {
        using var kit = new BootKit();
        Device.SystemLanguage = SystemLanguage.Spanish;
        kit.RunToEnd();
        // The boot finishes on English while Spanish is still loading, so more frames are needed
        // before the language can be checked.
        kit.Session.StepUntil(() => !kit.Data.IsLocaleLoading(), 30, "the switch to Spanish");

        Assert.Contains("set_language_en", kit.Analytics.Names);
        Assert.Contains("DataCtrl::OnLocaleChanged es", kit.Heard);
        Assert.Equal("es", DataCtrl.Locale!.Code);
        Assert.Equal("es", kit.Settings.GetLanguage());
    }

    /// <summary>
    /// Pairs each fault with the words the log uses for the step in which it strikes.
    /// </summary>
    public static TheoryData<string, string> BrokenBoots => new()
    {
        { "no database", "booting the data root" },
        { "no game scene", "loading the game scene" },
        { "an exception", "booting the game root" },
    };

    [Theory]
    [MemberData(nameof(BrokenBoots))]
    public void FailedStep_IsLogged_ClosesTheCurtain_ShowsAnErrorBox_QuitsAndNeverFinishes(string inFault, string inStep)
    {
        // Declared ahead of the kit, so it is disposed after it and the folder outlives the engine
        // that reads from it.
        using var packaged = new PackagedCopy();
        if (inFault == "no database")
            packaged.Without(GameDB.RESOURCE_PATH);
        // The session is made here and not by the kit, because Use acts on a running engine and
        // has to take effect before the boot reads any content.
        var session = new Stage.Testing.EngineSession();
        packaged.Use();
        using var kit = new BootKit((_, scene) =>
        {
            // Two faults are planted in the first scene before its boot runs: a game scene name
            // that does not exist, and a data root without its avatars.
            if (inFault == "no game scene")
                BootKit.Root<Preloader>(scene, FirstScene.PRELOADER).m_GameScene = "NoSuchScene";
            else if (inFault == "an exception")
                BootKit.Root<DataCtrl>(scene, FirstScene.DATA_ROOT).m_Avatars = null;
        }, session);
        kit.Run();
        // Steps a few frames more, so a boot that went on after the failure would still be caught
        // by the checks below.
        kit.Session.Step(3);

        Assert.True(App.QuitRequested);
        Assert.Equal(0, kit.FinishedCount);
        Assert.False(kit.Preloader.IsFinished);
        Assert.False(kit.Curtain.IsOpen);
        Assert.True(kit.LastBox!.IsError);
        Assert.Equal(GenericPopupView.Mode.Okay, kit.LastBox.Mode);
        Assert.Equal(1, kit.BoxesAnswered);
        Assert.Contains(kit.Session.Log.Errors, l => l.Text.StartsWith("[Preloader] The start-up stopped while " + inStep + "; the game cannot start.", StringComparison.Ordinal));
        // The boot stops at the failed step: nothing reaches for the content it did not get.
        Assert.Equal(inFault == "an exception" ? 1 : 0, kit.Session.Log.Exceptions.Count());
    }
}
