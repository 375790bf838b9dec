/*
 * Checks the loaders that deliver their result into a Ref cell, and the helpers that run an action
 * on a worker thread while a routine waits. Each test builds a LoadingKit, which owns the engine
 * session, and disposes it at the end. The loading tests run several loaders at once through
 * Routine.All and read the cells after the routine has ended. The thread tests start the routine
 * themselves and step frames until the worker is done.
 */
using System.Collections;
using ORVEN.Core;
using Stage;
using Stage.Assets;
using Stage.Routines;
using Stage.Templates;
using Stage.Testing;
using Stage.Util;

namespace ORVEN.Tests.Core;

[Collection("Engine")]
public sealed class LoadersTests
{
    [Fact]
    public void ResourceEngine_FillsTheCell_WithTheAssetOrNull_AndFailsOnAnotherType()
    {
        using var kit = new LoadingKit();
        var asset = new TextAsset("Tuning", [1]);
        Resources.Register("Data/Tuning", asset);
        var found = new Ref<TextAsset?>();
        // Holds a stale asset at the start, so the null check below shows that a failed lookup
        // overwrites the cell.
        var missing = new Ref<TextAsset?>(new TextAsset("Stale", [2]));
        var wrong = new Ref<ObjectTemplate?>();

        kit.Run(Routine.All(
            Loaders.ResourceEngine(found, "Data/Tuning"),
            Loaders.ResourceEngine(missing, "Data/Nothing"),
            Loaders.ResourceEngine(wrong, "Data/Tuning")));

        Assert.Same(asset, found.Value);
        Assert.Null(missing.Value);
        Assert.Null(wrong.Value);
        // The failed cast goes to the session log as one exception and is not thrown into the
        // test, so the other two loaders still deliver.
        Assert.Single(kit.Session.Log.Exceptions, l => l.Text.StartsWith("InvalidCastException", StringComparison.Ordinal));
    }

    private sealed class Pooled : SceneComponent;

    [Fact]
    public void ResourceTemplate_LoadsTheTypesVariant_OrLeavesTheCellEmpty()
    {
        using var kit = new LoadingKit();
        var template = new ObjectTemplate("Pooled", root => root.Add<Pooled>());
        TemplateRegistry.Current.Register<Pooled>("big", template);
        var big = new Ref<ObjectTemplate?>();
        var small = new Ref<ObjectTemplate?>();

        kit.Run(Routine.All(Loaders.ResourceTemplate<Pooled>(big, "big"), Loaders.ResourceTemplate<Pooled>(small, "small")));

        Assert.Same(template, big.Value);
        Assert.True(TemplateRegistry.Current.IsLoaded<Pooled>("big"));
        Assert.Null(small.Value);
    }

    /// <summary>Steps frames while a worker thread runs, pausing a little each frame; bounded in wall time, as a thread runs in real time.</summary>
    private static void StepWhileThreadWorks(LoadingKit inKit, Routine inRoutine) =>
        NetWait.StepUntil(inKit.Session, () => !inRoutine.IsRunning, "the worker thread to finish");

    [Fact]
    public void ExecuteOnThread_RunsTheActionElsewhere_WhileTheRoutineWaits()
    {
        using var kit = new LoadingKit();
        using var gate = new ManualResetEventSlim();
        int mainThread = Environment.CurrentManagedThreadId;
        var worker = new Ref<int>();

        Routine routine = Routine.Start(ExecuteOnThread.ExecuteWithResult<int>(cell =>
        {
            // The wait has a time limit, so the worker cannot block forever if the test fails
            // before the gate is set.
            gate.Wait(TimeSpan.FromSeconds(NetWait.HANG_SECONDS));
            cell.Value = Environment.CurrentManagedThreadId;
        }, worker));
        // Ten frames pass while the gate is shut, so the routine must be waiting for the worker
        // and not for a number of frames.
        kit.Session.Step(10);
        Assert.True(routine.IsRunning);

        gate.Set();
        StepWhileThreadWorks(kit, routine);
        // Zero is the cell's starting value and would mean that the action never wrote to it.
        Assert.NotEqual(0, worker.Value);
        Assert.NotEqual(mainThread, worker.Value);
    }

    [Fact]
    public void ExecuteOnThread_AFailingAction_FailsTheRoutineOnTheMainThread()
    {
        using var kit = new LoadingKit();
        bool after = false;

        Routine routine = Routine.Start(Caller());
        StepWhileThreadWorks(kit, routine);

        Assert.False(after);
        Assert.Contains(kit.Session.Log.Exceptions, l => l.Text == "IOException: disk gone");

        IEnumerator Caller()
        {
            // The exception thrown on the worker ends this caller at the yield, so the line after
            // it does not run.
            yield return ExecuteOnThread.Execute(() => throw new IOException("disk gone"));
            after = true;
        }
    }
}
