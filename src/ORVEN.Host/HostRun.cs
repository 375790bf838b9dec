using System.Globalization;
using System.Text.Json.Nodes;
using ORVEN.Autoplay;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Online;
using ORVEN.UI.Screens;
using Stage;
using static ORVEN.Host.Program;

namespace ORVEN.Host;

/// <summary>
/// One run of the host: it boots the engine, lets the automatic player play from the title (a new
/// game of the options' mode, or the continue) through the days and the ending back to the title,
/// or to the day the options close the game at, and tells on the writer what a player sees and
/// how the run ended.
/// </summary>
internal sealed class HostRun : IDisposable
{
    private readonly HostOptions m_Options;
    private readonly TextWriter m_Out;
    private readonly ScreenCaptures? m_Pictures;
    private readonly AutoPlayer m_Player;
    private GameReport? m_Report;
    private bool m_Started;
    private bool m_TitleBack;
    private bool m_Quit;
    private bool m_Listening;

    public HostRun(HostOptions inOptions, TextWriter inOut, string? inCaptureFolder)
    {
        m_Options = inOptions;
        m_Out = inOut;
        m_Pictures = inCaptureFolder is null ? null : new ScreenCaptures(inCaptureFolder);
        m_Player = new AutoPlayer(inOut, m_Pictures) { Account = inOptions.Account };
        m_Player.Title.Decide = AtTitle;
        m_Player.Title.Said = inLine => m_Report!.Say(inLine);
    }

    /// <summary>
    /// Plays the run; <see cref="EXIT_OK"/> only when the title came back (or the player closed the
    /// game where the options said) and nothing was logged at error or exception level.
    /// </summary>
    public int Play(Action<Engine> inRegisterContent)
    {
        Log.Reset();
        Log.Subscribe(Print);
        string? streamingAssets = m_Options.WebService is { } service ? OnlineStreamingAssets(service) : null;
        Engine engine = Engine.Boot(new EngineOptions
        {
            Seed = m_Options.Seed,
            ProductName = PRODUCT_NAME,
            PersistentDataPath = m_Options.DataFolder,
            StreamingAssetsPath = streamingAssets,
        });
        try
        {
            inRegisterContent(engine);
            StartPlaying(engine);
            var wall = System.Diagnostics.Stopwatch.StartNew();
            int frames = StepToTheEnd(engine);
            TellTheEnd(frames, wall.Elapsed);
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
        bool failed = Log.ExceptionCount > 0 || Log.ErrorCount > 0 || !(m_TitleBack || m_Quit);
        Log.Unsubscribe(Print);
        return failed ? EXIT_FAILED : EXIT_OK;
    }

    private void StartPlaying(Engine inEngine)
    {
        ScriptedPlayer.Playing = true;
        ContentRegistry.LoadFirstScene(inEngine);
        m_Player.Start();
        // What the scene players do is told by the report, as the firm's hires and upgrades are.
        m_Player.Report = inText => m_Report?.Say(inText);
    }

    /// <summary>Steps frames, the player looking after each, until the game quits or the frame limit comes; the frames stepped.</summary>
    private int StepToTheEnd(Engine inEngine)
    {
        int frame = 0;
        for (; !App.QuitRequested && (m_Options.Frames is not { } max || frame < max); frame++)
        {
            inEngine.Loop.Step(m_Options.Dt);
            WaitForTheNetwork(inEngine);
            m_Player.Frame();
            m_Report?.Frame();
            // The bus starts with the first scene's data root.
            if (!m_Listening && Messenger.IsInitialized())
                Listen();
        }
        return frame;
    }

    private void Listen()
    {
        Messenger.Root.Register(Preloader.MsgOutput_PreloadFinished, OnStarted);
        if (m_Options.QuitAfterDay is { } lastDay)
            Messenger.Root.Register(StoreView.MsgInput_Open, () => QuitAfter(lastDay));
        m_Report = new GameReport(m_Out);
        m_Listening = true;
    }

    private void TellTheEnd(int inFrames, TimeSpan inWall)
    {
        if (App.QuitRequested && !m_Started)
            m_Out.WriteLine(NOT_STARTED);
        else if (!m_TitleBack && !m_Quit)
        {
            if (m_Report?.LastStage is { } stage)
                m_Out.WriteLine(string.Format(CultureInfo.InvariantCulture, STOPPED_AT, stage));
            m_Out.WriteLine(NOT_BACK);
        }
        m_Out.WriteLine(string.Format(CultureInfo.InvariantCulture, PLAYED, inFrames, inFrames * m_Options.Dt, inWall.TotalSeconds));
    }

    // The game's own notes stay in the log; what went wrong is shown.
    private void Print(string inText, string inStack, LogKind inKind)
    {
        if (inKind == LogKind.Info)
            return;
        m_Out.WriteLine($"[{inKind}] {inText}");
        if (inKind == LogKind.Exception && inStack.Length > 0)
            m_Out.WriteLine(inStack);
    }

    private void OnStarted()
    {
        m_Started = true;
        m_Out.WriteLine(STARTED);
        // The player's language, as the settings would switch it at the title.
        if (m_Options.Language is { } language && DataCtrl.UserSettings!.GetLanguage() != language)
            DataCtrl.UserSettings.SetLanguage(language);
        // The length of the game, as the tuning would set it.
        if (m_Options.Days is { } days)
            DataCtrl.Config!.m_Days = days;
    }

    // The player at the title: a new game the first time, and done when the title is back.
    private TitlePlayer.Choice AtTitle(SaveState? inSave)
    {
        if (m_TitleBack)
            return TitlePlayer.Choice.Stay;
        m_Report!.AtTitle(inSave);
        if (m_Player.Title.Visits == 1)
            return m_Options.Continue && inSave is not null ? TitlePlayer.Choice.Continue : TitlePlayer.Choice.NewGame(m_Options.Mode);
        m_TitleBack = true;
        m_Out.WriteLine(TITLE_BACK);
        App.Quit();
        return TitlePlayer.Choice.Stay;
    }

    // The store opens after the day's save: closing the game there keeps the day.
    private void QuitAfter(int inDay)
    {
        SessionCtrl? session = GameCtrl.Session;
        if (session == null || session.State is not { } save || save.Day != inDay)
            return;
        m_Quit = true;
        m_Out.WriteLine(string.Format(CultureInfo.InvariantCulture, QUIT, inDay));
        App.Quit();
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

    public void Dispose()
    {
        m_Player.Dispose();
        m_Pictures?.Dispose();
    }
}
