using System.Globalization;
using System.Text.Json.Nodes;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Online;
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

    public static int Main(string[] args)
    {
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("en-US");
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(HostOptions.USAGE);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.USAGE);
            return 0;
        }
        return Run(options, Console.Out);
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
    /// ending back to the title, then shuts down. 0 only when the title came back; 1 when it did
    /// not (the start-up failed, the frame limit came first) or an exception was logged.
    /// </summary>
    public static int Run(HostOptions inOptions, TextWriter inOut) => Run(inOptions, inOut, ContentRegistry.RegisterAll);

    /// <summary>Like <see cref="Run(HostOptions, TextWriter)"/>, with the content registered by the caller.</summary>
    public static int Run(HostOptions inOptions, TextWriter inOut, Action<Engine> inRegisterContent)
    {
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
        GameReport? report = null;
        void OnStarted()
        {
            started = true;
            inOut.WriteLine(STARTED);
            // The player's language, as the settings would switch it at the title.
            if (inOptions.Language is { } language && DataCtrl.UserSettings!.GetLanguage() != language)
                DataCtrl.UserSettings.SetLanguage(language);
        }

        // The player at the title: a new game the first time, and done when the title is back.
        var title = new TitlePlayer();
        title.Decide = inSave =>
        {
            if (titleBack)
                return TitlePlayer.Choice.Stay;
            report!.AtTitle(inSave);
            if (title.Visits == 1)
                return TitlePlayer.Choice.NewGame(inOptions.Mode);
            titleBack = true;
            inOut.WriteLine(TITLE_BACK);
            App.Quit();
            return TitlePlayer.Choice.Stay;
        };
        title.Said = line => report!.Say(line);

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
            ContentRegistry.LoadFirstScene(engine);
            // The player shops between days; hires and upgrades are told by the report.
            StorePlayer.Add().Report = inText => report?.Say(inText);
            NewsPlayer.Add().Report = inText => report?.Say(inText);
            TutorialPlayer.Add().Report = inText => report?.Say(inText);
            CertificatePlayer.Add().Report = inText => report?.Say(inText);
            // The player reads the night's level-ups and goes on.
            RoundupPlayer.Add().Report = inText => report?.Say(inText);
            bool listening = false;
            var clicks = new ScreenClicks(inOut);
            var boxes = new BoxPlayer(clicks);
            var login = new LoginPlayer(clicks);
            var cards = new CardPlayer(clicks);
            var wall = System.Diagnostics.Stopwatch.StartNew();
            int frame = 0;
            for (; !App.QuitRequested && (inOptions.Frames is not { } max || frame < max); frame++)
            {
                engine.Loop.Step(inOptions.Dt);
                boxes.Frame();
                login.Frame();
                cards.Frame();
                title.Frame();
                // The bus starts with the first scene's data root.
                if (!listening && Messenger.IsInitialized())
                {
                    Messenger.Root.Register(Preloader.MsgOutput_PreloadFinished, OnStarted);
                    report = new GameReport(inOut);
                    listening = true;
                }
            }
            if (App.QuitRequested && !started)
                inOut.WriteLine(NOT_STARTED);
            else if (!titleBack)
                inOut.WriteLine(NOT_BACK);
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
        bool failed = Log.ExceptionCount > 0 || !titleBack;
        Log.Unsubscribe(Print);
        return failed ? 1 : 0;
    }
}
