/*
 * Builds the fixture shared by the console tests: an engine session, messaging, audio with an
 * empty bank, and a debug console. Tests call Start, then use Run, Open and Panel to drive the
 * console and Log or Infos to read the result. Disposing the kit disposes the session it owns.
 */
using ORVEN.Audio;
using ORVEN.Debug;
using ORVEN.Tests.Audio;
using Assert = Xunit.Assert;
using ORVEN.Messaging;
using Stage;
using Stage.Testing;

namespace ORVEN.Tests.Debug;

/// <summary>An engine session with a console built from its scene data, and a fake master bus.</summary>
internal sealed class ConsoleKit : IDisposable
{
    public readonly EngineSession Session;
    public readonly DebugConsole Console;
    /// <summary>The pause flag of the real master bus.</summary>
    public bool MasterBusPaused
    {
        get => AudioMgr.Get().MasterBank.MasterBus.GetPaused();
        set => AudioMgr.Get().MasterBank.MasterBus.SetPaused(value);
    }

    private ConsoleKit(EngineSession inSession, DebugConsole inConsole)
    {
        Session = inSession;
        Console = inConsole;
    }

    public static ConsoleKit Start(bool inDebug = true, bool inMobile = false, int inWidth = 1920, int inHeight = 1080)
    {
        var session = new EngineSession(debugBuild: inDebug, screenWidth: inWidth, screenHeight: inHeight);
        App.IsMobilePlatform = inMobile;
        Messenger.Initialize();
        AudioFixture.Boot(session, AudioFixture.Bank([], [], []));
        TestCommands.Reset();
        DebugConsole console = DebugConsoleBuilder.Build();
        var kit = new ConsoleKit(session, console);
        // Drops what start-up logged, so tests can compare the whole log with the lines they
        // cause.
        session.Log.Clear();
        return kit;
    }

    public LogCapture Log => Session.Log;

    public MainPanelComponent Main => Console.MainPanel!;

    public T Panel<T>() where T : ConsoleComponent
    {
        var found = new List<T>();
        // Closed panels have inactive groups, so the search must include inactive objects to find
        // them before they are opened.
        Console.SceneObject.GetAllInChildren(found, inIncludeInactive: true);
        return Assert.Single(found);
    }

    public void Open()
    {
        // OnSummonClick toggles, so calling it on an open console would close it.
        if (!Main.IsOpen)
            Console.OnSummonClick();
        Assert.True(Main.IsOpen);
    }

    public void Run(string inLine)
    {
        Open();
        // Hands the line straight to the command panel, without the input field or its length cap.
        Panel<CommandComponent>().Run(inLine);
    }

    public IEnumerable<string> Infos => Log.Lines.Where(l => l.Kind == LogKind.Info).Select(l => l.Text);

    public void Dispose() => Session.Dispose();
}
