/*
 * Drives the debug console's panels (pause and time scale, log, statistics and debug object
 * labels) through their buttons, handlers and shortcut keys, then checks the panels and the engine
 * state they change. Each test starts a ConsoleKit, registers any modules or debug objects it
 * needs, opens the console and fetches panels by type. Pause tests share StartPause, whose
 * recording module shows what the panel told its modules. Some effects are immediate and others
 * need an engine step, so the places where a test steps are part of what it checks.
 */
using System.Collections;
using System.Numerics;
using ORVEN.Debug;
using Stage;
using Stage.Input;
using Stage.Routines;
using Stage.UI;
using Assert = Xunit.Assert;

namespace ORVEN.Tests.Debug;

[Collection("Engine")]
public sealed class PanelTests
{
    /// <summary>
    /// The caller owns the returned kit and must dispose it, which the tests do with a using
    /// declaration straight after the call. The module is registered before the console opens, so
    /// it sees every later change of pause or time scale.
    /// </summary>
    private static (ConsoleKit Kit, PauseComponent Pause, RecordingModule Module) StartPause()
    {
        var kit = ConsoleKit.Start();
        var module = new RecordingModule();
        DebugConsole.RegisterModule(module);
        kit.Open();
        return (kit, kit.Panel<PauseComponent>(), module);
    }

    [Fact]
    public void Pause_SavesTheTimeScale_SetsItToZero_AndPausesEveryModule()
    {
        var (kit, pause, module) = StartPause();
        using var _ = kit;
        Clock.TimeScale = 0.5f;
        // The step lets the panel take over the 0.5 set from outside. That is the value the second
        // click must restore, rather than the default of 1.
        kit.Session.Step();

        pause.m_PauseButton!.Click();
        Assert.Equal(0f, Clock.TimeScale);
        Assert.True(module.Paused);
        Assert.Equal("Paused", pause.m_PauseButtonText!.Text);
        Assert.True(pause.m_StepButton!.SceneObject.ActiveSelf);
        Assert.True(pause.m_InputBlocker!.SceneObject.ActiveSelf);

        pause.m_PauseButton.Click();
        Assert.Equal(0.5f, Clock.TimeScale);
        Assert.False(module.Paused);
        Assert.Equal("Running", pause.m_PauseButtonText.Text);
        Assert.False(pause.m_StepButton.SceneObject.ActiveSelf);
        Assert.False(pause.m_InputBlocker.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Six doublings reach 2^6 = 64, and a seventh press stays there. Seven halvings give 1 / 128 =
    /// 0.0078125, shown with three decimals as x0.008, while scales above 1 are shown as whole
    /// numbers.
    /// </summary>
    public static TheoryData<bool, int, float, string> TimeScaleSteps => new()
    {
        { true, 1, 2f, "x2" },
        { true, 6, 64f, "x64" },
        { true, 7, 64f, "x64" },
        { false, 1, 0.5f, "x0.500" },
        { false, 7, 0.0078125f, "x0.008" },
    };

    [Theory, MemberData(nameof(TimeScaleSteps))]
    public void TimeScaleButtons_DoubleAndHalve_WithinBounds(bool inAdd, int inPresses, float inScale, string inLabel)
    {
        var (kit, pause, module) = StartPause();
        using var _ = kit;
        for (int i = 0; i < inPresses; i++)
            (inAdd ? pause.m_AddTimeScaleButton! : pause.m_SubTimeScaleButton!).Click();
        Assert.Equal(inScale, Clock.TimeScale);
        Assert.Equal(inLabel, pause.m_TimeScaleText!.Text);
        // Modules are told once per press, even when the bound leaves the scale unchanged: the
        // seventh doubling reports 64 again.
        Assert.Equal(inPresses, module.TimeScales.Count);
        Assert.Equal(inScale, module.TimeScales[^1]);
    }

    [Fact]
    public void TimeScaleWhilePaused_ChangesTheLabelOnly_UntilResumed()
    {
        var (kit, pause, module) = StartPause();
        using var _ = kit;
        pause.OnPauseClick();
        pause.OnAddTimeScaleClick();
        Assert.Equal(0f, Clock.TimeScale);
        Assert.Equal("x2", pause.m_TimeScaleText!.Text);
        // The only scale reported so far is the 0 from pausing. The press while paused changes the
        // stored scale and its label, and the clock gets the 2 on resuming.
        Assert.Equal([0f], module.TimeScales);

        pause.OnPauseClick();
        Assert.Equal(2f, Clock.TimeScale);
    }

    [Fact]
    public void TimeScaleSetByTheGame_IsAdoptedOnTheNextFrame()
    {
        var (kit, pause, module) = StartPause();
        using var _ = kit;
        Clock.TimeScale = 1.75f;
        // The panel notices an outside change only when a frame runs. The label rounds 1.75 to x2,
        // but the modules receive the exact value.
        kit.Session.Step();
        Assert.Equal(1.75f, pause.TimeScale);
        Assert.Equal("x2", pause.m_TimeScaleText!.Text);
        Assert.Equal([1.75f], module.TimeScales);
    }

    [Fact]
    public void Shortcuts_WorkOnlyWhileTheConsoleIsOpen()
    {
        using var kit = ConsoleKit.Start();
        var pause = kit.Panel<PauseComponent>();
        Keyboard.Tap(KeyCode.F11);
        // Stepping here uses up the first tap while the console is closed, so the later pause can
        // only come from the second tap.
        kit.Session.Step(2);
        Assert.False(pause.IsPaused);

        kit.Open();
        Keyboard.Tap(KeyCode.F11);
        kit.Session.Step(2);
        Assert.True(pause.IsPaused);
    }

    /// <summary>
    /// Counts how often the engine resumes this endless routine. The count sits in a one-element
    /// array because a C# iterator can't take a ref parameter, and the test has to read the value
    /// while the routine is still running.
    /// </summary>
    private static IEnumerator CountFrames(int[] ioCount)
    {
        while (true)
        {
            ioCount[0]++;
            yield return null;
        }
    }

    [Fact]
    public void Step_WhileRunning_DoesNothing()
    {
        var (kit, pause, _) = StartPause();
        using var __ = kit;
        // Called on a game that isn't paused, so there is nothing to step: no step may begin and
        // the console must not block.
        pause.OnStepClick();
        Assert.False(pause.IsStepping);
        Assert.False(kit.Console.IsBlocking);
    }

    [Fact]
    public void Step_RunsExactlyOneFrame_ThenPausesAgain()
    {
        using var kit = ConsoleKit.Start();
        DebugConsole.RegisterModule(new SystemConsoleModule());
        kit.Open();
        var pause = kit.Panel<PauseComponent>();
        var frames = new int[1];
        Routine.Start(CountFrames(frames));
        kit.Session.Step(3);

        pause.m_PauseButton!.Click();
        kit.Session.Step(3);
        // Taken after three paused frames, as the baseline for both the routine count and the
        // clock.
        int counted = frames[0];
        float time = Clock.Time;

        pause.m_StepButton!.Click();
        Assert.True(kit.Console.IsBlocking);
        // The second click arrives while the first step is still under way and must not queue
        // another one. Of the six engine steps that follow, just one may resume the routine, which
        // leaves counted + 1.
        pause.m_StepButton.Click();
        kit.Session.Step(6);

        Assert.Equal(counted + 1, frames[0]);
        // Time moves by one full delta, so the stepped frame runs at the saved scale of 1, and the
        // scale is back at 0 afterwards.
        Assert.Equal(time + kit.Session.Dt, Clock.Time, 5);
        Assert.True(pause.IsPaused);
        Assert.False(pause.IsStepping);
        Assert.False(kit.Console.IsBlocking);
        Assert.Equal("Paused", pause.m_PauseButtonText!.Text);
        Assert.Equal(0f, Clock.TimeScale);
    }

    [Fact]
    public void DuringAStep_TheSummonKeyAndButtonAreIgnored()
    {
        using var kit = ConsoleKit.Start();
        kit.Open();
        var pause = kit.Panel<PauseComponent>();
        pause.OnPauseClick();
        pause.OnStepClick();
        // No frame has run since the step began, so closing and resuming must both be refused
        // here. Once the step has ended, the same summon handler closes the console.
        kit.Console.OnSummonClick();
        pause.OnPauseClick();
        Assert.True(kit.Main.IsOpen);
        Assert.True(pause.IsPaused);
        kit.Session.StepUntil(() => !pause.IsStepping, 10, "the step to end");
        kit.Console.OnSummonClick();
        Assert.False(kit.Main.IsOpen);
    }

    [Fact]
    public void ClosingTheConsole_WhilePaused_ResumesTheGame()
    {
        var (kit, pause, module) = StartPause();
        using var _ = kit;
        pause.OnPauseClick();
        // Closing has to undo the pause as a whole: the modules, the time scale and the input
        // blocker. Otherwise the game would stay frozen with the pause panel closed.
        kit.Console.OnSummonClick();
        Assert.False(pause.IsPaused);
        Assert.False(module.Paused);
        Assert.Equal(1f, Clock.TimeScale);
        Assert.False(pause.m_InputBlocker!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void LogPanel_ShowsTheNewest32_NewestLast()
    {
        using var kit = ConsoleKit.Start();
        kit.Open();
        var log = kit.Panel<LogComponent>();
        kit.Panel<ExtendedPanelComponent>().m_LogButton!.Click();
        for (int i = 1; i <= 40; i++)
            Log.Info("m" + i);
        // Of 40 messages the last 32 remain, from 40 - 32 + 1 = 9 up to 40. No step comes in
        // between, so an open panel updates as messages arrive.
        string expected = string.Join("\n", Enumerable.Range(9, 32).Select(i => "m" + i));
        Assert.Equal(expected, log.m_LogText!.Text);
    }

    [Fact]
    public void LogPanel_ShowsMessagesThatArrivedWhileClosed_WhenOpened()
    {
        using var kit = ConsoleKit.Start();
        var log = kit.Panel<LogComponent>();
        Log.Warning("while closed");
        // While closed the panel records messages but leaves its text alone; opening it builds the
        // text from the history.
        Assert.Equal("", log.m_LogText!.Text);
        kit.Open();
        kit.Panel<ExtendedPanelComponent>().OnLogClick();
        Assert.Equal("while closed", log.m_LogText.Text);
    }

    [Fact]
    public void LogPanel_HistoryIsBounded_AndTheWindowStaysOnTheNewest()
    {
        using var kit = ConsoleKit.Start();
        var log = kit.Panel<LogComponent>();
        for (int i = 1; i <= 5000; i++)
            Log.Info("m" + i);
        // The history may drop old messages, but never so many that the visible window suffers:
        // 5000 - 32 + 1 = 4969 is the first line shown. BuildText reads the history directly, so
        // the panel needn't be open.
        Assert.True(log.HistoryCount <= LogComponent.MAX_HISTORY);
        string expected = string.Join("\n", Enumerable.Range(4969, 32).Select(i => "m" + i));
        Assert.Equal(expected, log.BuildText());
    }

    [Fact]
    public void LogPanel_StopsListening_WhenTheConsoleIsDestroyed()
    {
        using var kit = ConsoleKit.Start();
        var log = kit.Panel<LogComponent>();
        Assert.True(log.IsSubscribed);
        // The subscription must end with the destroy call itself, as no step follows. A listener
        // left behind would keep receiving messages for a destroyed panel, which the unchanged
        // history count rules out.
        EngineObject.Destroy(kit.Console.SceneObject);
        Assert.False(log.IsSubscribed);
        int count = log.HistoryCount;
        Log.Info("after");
        Assert.Equal(count, log.HistoryCount);
    }

    [Fact]
    public void LogPanel_Shutdown_Unsubscribes()
    {
        using var kit = ConsoleKit.Start();
        var log = kit.Panel<LogComponent>();
        // Shutdown must unsubscribe by itself, without the console object being destroyed.
        kit.Main.Shutdown();
        Assert.False(log.IsSubscribed);
    }

    [Fact]
    public void StatsPanel_IsEmptyWhenOpened_AndFillsAtTheNextRefresh_InModuleOrder()
    {
        using var kit = ConsoleKit.Start();
        DebugConsole.RegisterModule(new SystemConsoleModule());
        DebugConsole.RegisterModule(new RecordingModule("Clients"));
        kit.Open();
        var stats = kit.Panel<StatsComponent>();
        // The planted text shows that opening clears the panel instead of leaving old figures up
        // until the next refresh.
        stats.m_KeyText!.Text = "stale";
        kit.Panel<ExtendedPanelComponent>().OnStatsClick();
        Assert.Equal("", stats.m_KeyText.Text);
        Assert.Equal("", stats.m_ValueText!.Text);

        kit.Session.StepUntil(() => stats.m_KeyText.Text.Length > 0, 120, "a statistics refresh");
        // Lines follow the order of registration, and keys and values are separate texts that must
        // match line by line. The routine count is read from the engine because it depends on what
        // is running.
        Assert.Equal("Routines\nClients", stats.m_KeyText.Text);
        Assert.Equal(Engine.Current.Routines.RunningCount + "\n1", stats.m_ValueText.Text);
    }

    [Fact]
    public void DebugObjects_AreLabelledAtTheirScreenPosition_AndLabelsArePooled()
    {
        using var kit = ConsoleKit.Start();
        var lawyer = new SceneObject("Lawyer");
        lawyer.Transform.Position = new Vector3(120, 80, 0);
        var silent = new SceneObject("Silent");
        DebugConsole.RegisterDebugObject(new LabelledObject(lawyer, ("id", "lawyer-1"), ("state", 3)));
        // This object adds no values, so it must produce no entry or label; the count below stays
        // at 1.
        DebugConsole.RegisterDebugObject(new LabelledObject(silent));
        kit.Open();
        var panel = kit.Panel<DebugObjectComponent>();
        kit.Panel<ExtendedPanelComponent>().m_DebugObjectButton!.Click();
        kit.Session.Step();

        ConsoleDebugRenderer renderer = panel.Renderer!;
        Assert.Equal(1, renderer.EntryCount);
        UIText label = renderer.GetLabel(0);
        Assert.Equal("Lawyer\nid=lawyer-1\nstate=3", label.Text);
        Assert.True(label.SceneObject.ActiveSelf);
        // This test sets up no camera, and the object's world position is expected unchanged as
        // the label's position.
        Assert.Equal(new Vector3(120, 80, 0), label.Transform.Position);

        // Index 0 is the object registered first, the one with values. Only the silent object is
        // left, so the label is emptied and hidden but stays in the pool.
        DebugConsole.DeregisterDebugObject(DebugObjectsOf(kit)[0]);
        kit.Session.Step();
        Assert.Equal(1, renderer.PoolSize);
        Assert.False(renderer.GetLabel(0).SceneObject.ActiveSelf);
        Assert.Equal("", renderer.GetLabel(0).Text);
    }

    [Fact]
    public void DebugLabels_FollowTheMainCamerasView()
    {
        using var kit = ConsoleKit.Start();
        var cameraObject = new SceneObject("Main Camera") { Tag = Stage.Rendering.Camera.MAIN_CAMERA_TAG };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        cameraObject.Add<Stage.Rendering.Camera>();
        var client = new SceneObject("Client");
        DebugConsole.RegisterDebugObject(new LabelledObject(client, ("rage", 2)));
        kit.Open();
        kit.Panel<ExtendedPanelComponent>().OnDebugObjectClick();
        kit.Session.Step();

        // The object at the origin lies straight ahead of the camera at z = -10, so its label
        // belongs at the middle of the screen: half of 1920 by 1080.
        Assert.Equal(new Vector3(960, 540, 0), kit.Panel<DebugObjectComponent>().Renderer!.GetLabel(0).Transform.Position);
    }

    private static IReadOnlyList<IConsoleDebugObject> DebugObjectsOf(ConsoleKit inKit) => inKit.Console.DebugObjects;

    [Fact]
    public void DebugRenderer_GrowsItsPool_AndNeverShrinks()
    {
        using var kit = ConsoleKit.Start();
        // ToList creates the objects once. Deregistering needs the same instances that were
        // registered, and a lazy query would build new ones each time it was enumerated.
        var objects = Enumerable.Range(0, 3).Select(i => new LabelledObject(new SceneObject("O" + i), ("n", i))).ToList();
        foreach (var o in objects)
            DebugConsole.RegisterDebugObject(o);
        kit.Open();
        var panel = kit.Panel<DebugObjectComponent>();
        kit.Panel<ExtendedPanelComponent>().OnDebugObjectClick();
        kit.Session.Step();
        Assert.Equal(3, panel.Renderer!.PoolSize);

        DebugConsole.DeregisterDebugObject(objects[0]);
        DebugConsole.DeregisterDebugObject(objects[1]);
        kit.Session.Step();
        Assert.Equal(3, panel.Renderer.PoolSize);
        // Labels are handed out afresh each frame from index 0, so the remaining third object
        // moves to the first label and the two spare ones are hidden.
        Assert.Equal("O2\nn=2", panel.Renderer.GetLabel(0).Text);
        Assert.False(panel.Renderer.GetLabel(1).SceneObject.ActiveSelf);
    }
}
