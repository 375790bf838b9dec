/*
 * Checks the console around its commands: its lifetime as a single instance, the registries of
 * modules and debug objects, opening and closing through keys and buttons, and the tree of panels.
 * RecordingModule stands in for a game module and counts the calls it receives. The later tests
 * cover SystemConsoleModule, which pauses routines, messages and the master bus together, and the
 * ConsoleStats collection that modules report into.
 */
using ORVEN.Debug;
using ORVEN.Messaging;
using Stage;
using Stage.Input;
using Assert = Xunit.Assert;

namespace ORVEN.Tests.Debug;

/// <summary>Records what the console asks of a module.</summary>
internal sealed class RecordingModule(string inName = "Module") : IConsoleModule
{
    public bool Paused { get; set; }
    public int Reports;
    public readonly List<float> TimeScales = new();

    public void ReportStats(ConsoleStats ioStats)
    {
        // The running count is also the reported value, so both the number of calls and the latest
        // statistic can be read from it.
        Reports++;
        ioStats.Set(inName, Reports);
    }

    public void OnTimeScaleChanged(float inNewTimeScale) => TimeScales.Add(inNewTimeScale);
}

[Collection("Engine")]
public sealed class ConsoleShellTests
{
    [Fact]
    public void ReleaseBuild_ConsoleRemovesItself_AndRegistrationsDoNothing()
    {
        using var kit = ConsoleKit.Start(inDebug: false);
        // Uses the engine's equality, under which a destroyed object equals null. The C# object
        // can still be reached, which is why its fields can be inspected below.
        Assert.True(kit.Console == null);
        Assert.Null(DebugConsole.Instance);
        Assert.False(kit.Console!.m_VisibleGroup!.SceneObject.ActiveSelf);

        var module = new RecordingModule();
        DebugConsole.RegisterModule(module);
        DebugConsole.RegisterDebugObject(new LabelledObject(new SceneObject("Obj")));
        Assert.Empty(kit.Console.Modules);
        Assert.Empty(kit.Console.DebugObjects);
        // Removing something that was never registered has to pass quietly, since callers do the
        // same in builds with and without a console.
        DebugConsole.DeregisterModule(module);
        DebugConsole.DeregisterDebugObject(new LabelledObject(new SceneObject("Other")));

        Keyboard.Tap(KeyCode.BackQuote);
        kit.Session.Step(2);
        Assert.False(kit.Main.IsOpen);
        Assert.Empty(kit.Log.Problems);
    }

    [Fact]
    public void SecondConsole_DestroysItself_TheFirstKeepsItsRegistries()
    {
        using var kit = ConsoleKit.Start();
        var module = new RecordingModule();
        DebugConsole.RegisterModule(module);

        DebugConsole second = DebugConsoleBuilder.Build();
        kit.Session.Step();

        Assert.True(second == null);
        // The second console must give way without touching the static instance or emptying the
        // first one's registries.
        Assert.Same(kit.Console, DebugConsole.Instance);
        Assert.Equal([module], kit.Console.Modules);
    }

    [Fact]
    public void RegistrationBeforeTheConsole_IsNeverKnownToIt()
    {
        // Opens a bare session because ConsoleKit would build the console at once, leaving no time
        // to register before it.
        using var session = new Stage.Testing.EngineSession();
        var module = new RecordingModule();
        DebugConsole.RegisterModule(module);
        DebugConsole console = DebugConsoleBuilder.Build();
        Assert.Empty(console.Modules);
    }

    [Fact]
    public void DestroyedConsole_CountsAsAbsent()
    {
        using var kit = ConsoleKit.Start();
        EngineObject.Destroy(kit.Console.SceneObject);
        // No frame is stepped after Destroy, so Instance has to treat the console as gone
        // immediately. The registration that follows passes by not throwing.
        Assert.Null(DebugConsole.Instance);
        DebugConsole.RegisterModule(new RecordingModule());
    }

    [Fact]
    public void SummonKey_TogglesTheMainPanel_AndOpensItsFourPanels()
    {
        using var kit = ConsoleKit.Start();
        Assert.False(kit.Main.IsOpen);
        Assert.True(kit.Console.m_VisibleGroup!.SceneObject.ActiveSelf);

        Keyboard.Tap(KeyCode.BackQuote);
        kit.Session.Step();
        Assert.True(kit.Main.IsOpen);
        Assert.True(kit.Panel<FrameStatsComponent>().IsOpen);
        Assert.True(kit.Panel<PauseComponent>().IsOpen);
        Assert.True(kit.Panel<ExtendedPanelComponent>().IsOpen);
        Assert.True(kit.Panel<CommandComponent>().IsOpen);
        // The log panel is not opened with the others; it waits for its own button.
        Assert.False(kit.Panel<LogComponent>().IsOpen);

        kit.Session.Step();
        Keyboard.Tap(KeyCode.BackQuote);
        kit.Session.Step();
        Assert.False(kit.Main.IsOpen);
        Assert.False(kit.Panel<PauseComponent>().IsOpen);
        Assert.False(kit.Main.m_Group!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void MobilePlatform_SummonsWithEscape_NotBackQuote()
    {
        using var kit = ConsoleKit.Start(inMobile: true);
        Keyboard.Tap(KeyCode.BackQuote);
        kit.Session.Step(2);
        Assert.False(kit.Main.IsOpen);
        Keyboard.Tap(KeyCode.Escape);
        kit.Session.Step(2);
        Assert.True(kit.Main.IsOpen);
        Keyboard.Tap(KeyCode.Escape);
        kit.Session.Step(2);
        Assert.False(kit.Main.IsOpen);
    }

    [Fact]
    public void SummonButton_TogglesTheConsole_ExceptWhileBlocking()
    {
        using var kit = ConsoleKit.Start();
        Assert.True(kit.Console.m_SummonButton!.Click());
        Assert.True(kit.Main.IsOpen);

        kit.Console.BeginBlockingOperation();
        // While the operation blocks, neither the button nor the key may toggle. Each is tried
        // once and the panel must still be open, although two working toggles would also leave it
        // open.
        kit.Console.m_SummonButton.Click();
        Keyboard.Tap(KeyCode.BackQuote);
        kit.Session.Step();
        Assert.True(kit.Main.IsOpen);

        kit.Console.EndBlockingOperation();
        kit.Console.m_SummonButton.Click();
        Assert.False(kit.Main.IsOpen);
    }

    [Fact]
    public void RegisteringTwice_KeepsOneEntry_AskedOncePerRefresh()
    {
        using var kit = ConsoleKit.Start();
        var module = new RecordingModule();
        DebugConsole.RegisterModule(module);
        DebugConsole.RegisterModule(module);
        Assert.Single(kit.Console.Modules);

        kit.Open();
        kit.Panel<ExtendedPanelComponent>().OnStatsClick();
        // Statistics refresh at intervals rather than on opening, so the test steps up to 120
        // frames until the first report arrives.
        kit.Session.StepUntil(() => module.Reports > 0, 120, "a statistics refresh");
        // With two entries the module would be asked twice in the same refresh, and this would be
        // 2.
        Assert.Equal(1, module.Reports);

        DebugConsole.DeregisterModule(module);
        DebugConsole.DeregisterModule(module);
        Assert.Empty(kit.Console.Modules);
    }

    [Fact]
    public void PanelTree_OpenAndCloseFollowTheTree()
    {
        using var kit = ConsoleKit.Start();
        var extended = kit.Panel<ExtendedPanelComponent>();
        var log = kit.Panel<LogComponent>();
        kit.Open();
        extended.OnLogClick();
        Assert.True(log.IsOpen);
        Assert.True(log.m_Group!.SceneObject.ActiveSelf);

        kit.Console.OnSummonClick();
        // Only the main panel was toggled, so the close has to travel down the tree to the log
        // panel. Opening it again doesn't restore the log panel.
        Assert.False(log.IsOpen);
        Assert.False(log.m_Group.SceneObject.ActiveSelf);

        // The log panel stays closed the next time the console opens.
        kit.Console.OnSummonClick();
        Assert.False(log.IsOpen);
        Assert.Same(log, extended.GetConsoleComponent<LogComponent>());
        // The search covers the panels below the one asked and not that panel itself, so the log
        // panel doesn't find itself.
        Assert.Null(log.GetConsoleComponent<LogComponent>());
    }

    [Fact]
    public void SystemModule_PausesRoutinesMessagesAndTheMasterBusTogether()
    {
        using var kit = ConsoleKit.Start();
        var module = new SystemConsoleModule();
        module.Paused = true;
        Assert.True(Engine.Current.Routines.Paused);
        Assert.True(Messenger.Settings.Paused);
        Assert.True(kit.MasterBusPaused);
        Assert.True(module.Paused);

        module.Paused = false;
        Assert.False(Engine.Current.Routines.Paused);
        Assert.False(Messenger.Settings.Paused);
        Assert.False(kit.MasterBusPaused);
        Assert.False(module.Paused);
    }

    /// <summary>
    /// These are the six mixed states of three flags. Any one flag left off must make the getter
    /// return false, so a partly paused game does not read as paused.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    public void SystemModule_ReadsPaused_OnlyWhenAllThreeAre(bool inRoutines, bool inMessages, bool inBus)
    {
        using var kit = ConsoleKit.Start();
        Engine.Current.Routines.Paused = inRoutines;
        Messenger.Settings.Paused = inMessages;
        kit.MasterBusPaused = inBus;
        Assert.False(new SystemConsoleModule().Paused);
    }

    [Fact]
    public void SystemModule_ReportsOnlyTheRunningRoutines()
    {
        using var kit = ConsoleKit.Start();
        static System.Collections.IEnumerator Forever()
        {
            while (true)
                yield return null;
        }
        Stage.Routines.Routine.Start(Forever());
        Stage.Routines.Routine.Start(Forever());
        var stats = new ConsoleStats();
        new SystemConsoleModule().ReportStats(stats);

        Assert.Equal(1, stats.Count);
        Assert.True(stats.TryGetValue("Routines", out object? value));
        // Compared with the engine's own count rather than with 2, since other routines may be
        // running besides the two started here.
        Assert.Equal(Engine.Current.Routines.RunningCount, value);
    }

    [Fact]
    public void ConsoleStats_KeepsFirstSetOrder_AndAdds()
    {
        var stats = new ConsoleStats();
        stats.Set("b", 1);
        stats.Set("a", 2.5f);
        // Setting an existing key replaces its value and keeps its place, so b stays first with 3.
        // Add on a missing key starts from the given number: c becomes 2, then 7.
        stats.Set("b", 3);
        stats.Add("c", 2);
        stats.Add("c", 5);
        stats.Add("d", 0.5f);
        var pairs = new List<(string, object?)>();
        foreach (var pair in stats)
            pairs.Add((pair.Key, pair.Value));
        Assert.Equal([("b", (object?)3), ("a", 2.5f), ("c", 7), ("d", 0.5f)], pairs);
        stats.Clear();
        Assert.Equal(0, stats.Count);
    }

    [Fact]
    public void Memory_IsReportedInMegabytes()
    {
        int bytes = DebugPlugins.KestrelDebugging_GetUsedMemorySize();
        Assert.True(bytes > 0);
        // One megabyte is 1048576 bytes here. The two readings are taken at different moments, so
        // the range is wide: for a first reading of 100 MB it accepts 50 to 201.
        Assert.InRange(DebugPlugins.GetUsedMemorySize(), bytes / 1048576f * 0.5f, bytes / 1048576f * 2f + 1f);
    }
}
