using System.Globalization;
using System.Text.Json.Nodes;
using ORVEN.Autoplay;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Online;
using ORVEN.UI.Screens;
using Stage;

namespace ORVEN.Host;

public static class Program
{
    /// <summary>Printed once the start-up has finished; the title screen opens.</summary>
    public const string STARTED = "[Host] The start-up finished.";

    /// <summary>Printed when the game quit before its start-up finished.</summary>
    public const string NOT_STARTED = "[Host] The game quit before its start-up finished.";

    /// <summary>Names the player's data folder, where the saves and settings of earlier runs are.</summary>
    public const string PRODUCT_NAME = "ORVEN";

    /// <summary>Printed when the title came back after the game: the run is complete.</summary>
    public const string TITLE_BACK = "[Host] The title came back.";

    /// <summary>The last line: frames stepped, the game time they made and the wall time they took.</summary>
    public const string PLAYED = "[Host] {0} frames, {1:0.0} s of game time, in {2:0.0} s.";

    /// <summary>Printed when the run ended (at its frame limit) before the title came back.</summary>
    public const string NOT_BACK = "[Host] The run ended before the title came back.";

    /// <summary>Printed before <see cref="NOT_BACK"/>: the last stage the run reached, so a hang names where it is.</summary>
    public const string STOPPED_AT = "[Host] It stopped at: {0}";

    /// <summary>Printed when the player closed the game after the day it was told to stop at.</summary>
    public const string QUIT = "[Host] The player closed the game after day {0}.";

    /// <summary>The game came back to the title (or was closed where the options said) and nothing went wrong.</summary>
    public const int EXIT_OK = 0;

    /// <summary>The game did not come back to the title, or something was logged at error or exception level.</summary>
    public const int EXIT_FAILED = 1;

    /// <summary>The options could not be used; nothing was played.</summary>
    public const int EXIT_USAGE = 2;

    /// <summary>Printed before the game boots when screens are captured: where the pictures go.</summary>
    public const string CAPTURES = "[Host] Captures go to {0}";

    public static int Main(string[] args)
    {
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("en-US");
        return Run(args, Console.Out, Console.Error);
    }

    /// <summary>Parses the arguments and plays; a usage error is told on the error writer with the usage.</summary>
    public static int Run(IReadOnlyList<string> inArgs, TextWriter inOut, TextWriter inError)
    {
        HostOptions options;
        try
        {
            options = HostOptions.Parse(inArgs);
        }
        catch (ArgumentException e)
        {
            inError.WriteLine(e.Message);
            inError.WriteLine(HostOptions.USAGE);
            return EXIT_USAGE;
        }
        if (options.Help)
        {
            inOut.WriteLine(HostOptions.USAGE);
            return EXIT_OK;
        }
        return Run(options, inOut, inError);
    }

    /// <summary>
    /// The streaming assets of an online edition, made for this run: the service's configuration
    /// names the address and, as its domain, the address's host. The key is never written there.
    /// </summary>
    private static string OnlineStreamingAssets(Uri inService)
    {
        string folder = Directory.CreateTempSubdirectory("orven-host-").FullName;
        var config = new JsonObject { ["domain"] = inService.Host, ["restUrl"] = inService.AbsoluteUri };
        File.WriteAllText(folder + MiradorConnector.CONFIG_FILE, config.ToJsonString());
        return folder;
    }

    /// <summary>
    /// Boots and plays a game from the title (a new game of the options' mode) through its days and
    /// ending back to the title, then shuts down. <see cref="EXIT_OK"/> only when the title came
    /// back and nothing was logged at error or exception level; <see cref="EXIT_FAILED"/> otherwise
    /// (the start-up failed, the frame limit came first); <see cref="EXIT_USAGE"/>, before anything
    /// plays, when the capture folder cannot be made.
    /// </summary>
    public static int Run(HostOptions inOptions, TextWriter inOut, TextWriter? inError = null) =>
        Run(inOptions, inOut, ContentRegistry.RegisterAll, inError);

    /// <summary>Like <see cref="Run(HostOptions, TextWriter, TextWriter?)"/>, with the content registered by the caller.</summary>
    public static int Run(HostOptions inOptions, TextWriter inOut, Action<Engine> inRegisterContent, TextWriter? inError = null)
    {
        string? captures = null;
        if (inOptions.Screenshots is { } screenshots)
        {
            try
            {
                captures = ScreenCaptures.MakeRunFolder(screenshots, RunName(inOptions));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                (inError ?? inOut).WriteLine($"--screenshots: the folder cannot be made under \"{screenshots}\": {e.Message}");
                return EXIT_USAGE;
            }
            inOut.WriteLine(string.Format(CultureInfo.InvariantCulture, CAPTURES, captures));
        }

        // The game's own notes stay in the log; what went wrong is shown.
        void Print(string inText, string inStack, LogKind inKind)
        {
            if (inKind == LogKind.Info)
                return;
            inOut.WriteLine($"[{inKind}] {inText}");
            if (inKind == LogKind.Exception && inStack.Length > 0)
                inOut.WriteLine(inStack);
        }

        bool started = false;
        bool titleBack = false;
        bool quit = false;
        GameReport? report = null;
        void OnStarted()
        {
            started = true;
            inOut.WriteLine(STARTED);
            // The player's language, as the settings would switch it at the title.
            if (inOptions.Language is { } language && DataCtrl.UserSettings!.GetLanguage() != language)
                DataCtrl.UserSettings.SetLanguage(language);
            // The length of the game, as the tuning would set it.
            if (inOptions.Days is { } days)
                DataCtrl.Config!.m_Days = days;
        }

        using ScreenCaptures? pictures = captures is null ? null : new ScreenCaptures(captures);
        using var player = new AutoPlayer(inOut, pictures) { Account = inOptions.Account };
        // The player at the title: a new game the first time, and done when the title is back.
        TitlePlayer title = player.Title;
        title.Decide = inSave =>
        {
            if (titleBack)
                return TitlePlayer.Choice.Stay;
            report!.AtTitle(inSave);
            if (title.Visits == 1)
                return inOptions.Continue && inSave is not null ? TitlePlayer.Choice.Continue : TitlePlayer.Choice.NewGame(inOptions.Mode);
            titleBack = true;
            inOut.WriteLine(TITLE_BACK);
            App.Quit();
            return TitlePlayer.Choice.Stay;
        };
        title.Said = line => report!.Say(line);

        // The store opens after the day's save: closing the game there keeps the day.
        void QuitAfter(int inDay)
        {
            SessionCtrl? session = GameCtrl.Session;
            if (session == null || session!.State is not { } save || save.Day != inDay)
                return;
            quit = true;
            inOut.WriteLine(string.Format(CultureInfo.InvariantCulture, QUIT, inDay));
            App.Quit();
        }

        Log.Reset();
        Log.Subscribe(Print);
        string? streamingAssets = inOptions.WebService is { } service ? OnlineStreamingAssets(service) : null;
        Engine engine = Engine.Boot(new EngineOptions
        {
            Seed = inOptions.Seed,
            ProductName = PRODUCT_NAME,
            PersistentDataPath = inOptions.DataFolder,
            StreamingAssetsPath = streamingAssets,
        });
        try
        {
            inRegisterContent(engine);
            ScriptedPlayer.Playing = true;
            ContentRegistry.LoadFirstScene(engine);
            player.Start();
            // What the scene players do is told by the report, as the firm's hires and upgrades are.
            player.Report = inText => report?.Say(inText);
            bool listening = false;
            var wall = System.Diagnostics.Stopwatch.StartNew();
            int frame = 0;
            for (; !App.QuitRequested && (inOptions.Frames is not { } max || frame < max); frame++)
            {
                engine.Loop.Step(inOptions.Dt);
                WaitForTheNetwork(engine);
                player.Frame();
                report?.Frame();
                // The bus starts with the first scene's data root.
                if (!listening && Messenger.IsInitialized())
                {
                    Messenger.Root.Register(Preloader.MsgOutput_PreloadFinished, OnStarted);
                    if (inOptions.QuitAfterDay is { } lastDay)
                        Messenger.Root.Register(StoreView.MsgInput_Open, () => QuitAfter(lastDay));
                    report = new GameReport(inOut);
                    listening = true;
                }
            }
            if (App.QuitRequested && !started)
                inOut.WriteLine(NOT_STARTED);
            else if (!titleBack && !quit)
            {
                if (report?.LastStage is { } stage)
                    inOut.WriteLine(string.Format(CultureInfo.InvariantCulture, STOPPED_AT, stage));
                inOut.WriteLine(NOT_BACK);
            }
            inOut.WriteLine(string.Format(CultureInfo.InvariantCulture, PLAYED, frame, frame * inOptions.Dt, wall.Elapsed.TotalSeconds));
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            engine.Shutdown();
            if (streamingAssets is not null)
                Directory.Delete(streamingAssets, true);
        }
        bool failed = Log.ExceptionCount > 0 || Log.ErrorCount > 0 || !(titleBack || quit);
        Log.Unsubscribe(Print);
        return failed ? EXIT_FAILED : EXIT_OK;
    }

    /// <summary>
    /// Frames are stepped far faster than a socket answers, so a run that stepped on while an answer
    /// is on its way would make as many frames as the network took: the game's time, and with it
    /// every seeded draw after it, would follow the wall clock. The host waits for the answer
    /// instead, so each answer takes the same frames in every run. Transfers have their own time-out;
    /// <see cref="NETWORK_WAIT_SECONDS"/> only bounds a transfer that would outlive it.
    /// </summary>
    private static void WaitForTheNetwork(Engine inEngine)
    {
        var web = inEngine.System<Stage.Net.WebRequestSystem>();
        if (!web.HasRunningTransfer)
            return;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (web.HasRunningTransfer && waited.Elapsed.TotalSeconds < NETWORK_WAIT_SECONDS)
            Thread.Sleep(1);
    }

    /// <summary>The longest the host waits for one answer before it steps on.</summary>
    public const double NETWORK_WAIT_SECONDS = 60;

    /// <summary>A run's capture folder is named after what it plays: "full-en-seed1", "bor-es-seed4".</summary>
    private static string RunName(HostOptions inOptions) =>
        (inOptions.Mode == GameMode.BoR ? "bor" : "full") + "-" + (inOptions.Language ?? "own") + "-seed"
        + inOptions.Seed.ToString(CultureInfo.InvariantCulture);
}
