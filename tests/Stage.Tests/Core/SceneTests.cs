/*
 * Covers scene loading and unloading, lookup by name, and the listener lists of SceneEvent. The
 * scene tests run on a fresh EngineSession, advance it with Step and read the order of hooks from
 * Recorder's shared journal. The listener tests at the end use SceneEvent alone, so they need
 * neither a session nor the Engine collection.
 */
using Stage.Testing;

namespace Stage.Tests.Core;

[Collection("Engine")]
public sealed class SceneTests : IDisposable
{
    private readonly EngineSession m_Session = new();

    /// <summary>
    /// The journal is static, so entries of earlier tests would otherwise show up in the exact
    /// comparisons below.
    /// </summary>
    public SceneTests() => Recorder.Journal.Clear();

    public void Dispose() => m_Session.Dispose();

    [Fact]
    public void LoadAsync_BuildsNoEarlierThanTheNextFrame_AndObjectsWakeAfterTheBuild()
    {
        m_Session.Engine.Scenes.Register("Office", scene =>
        {
            var desk = new SceneObject("Desk");
            var r = desk.Add<Recorder>();
            // Set after Add, yet expected in "desk.Create": the hooks are held back until the
            // build callback has returned.
            r.Label = "desk";
            Recorder.Journal.Add("built");
        });

        AsyncOperation load = m_Session.Engine.Scenes.LoadAsync("Office");
        Assert.False(load.IsDone);
        // LoadAsync only queues the work; even the build callback has not run before the Step.
        Assert.Empty(Recorder.Journal);

        m_Session.Step();

        Assert.True(load.IsDone);
        // A single Step builds the scene, wakes its objects and runs them through one complete
        // frame, in this order.
        Assert.Equal(new[] { "built", "desk.Create", "desk.Enabled", "desk.FirstFrame", "desk.Frame", "desk.AfterFrame" },
            Recorder.Journal);
        Scene office = m_Session.Engine.Scenes.Find("Office")!;
        Assert.Equal(1, office.RootCount);
        Assert.Same(office, SceneObject.Find("Desk")!.Scene);
    }

    [Fact]
    public void Unload_DestroysTheScene_ButNotThePersistentObjects()
    {
        m_Session.Engine.Scenes.Register("Level", _ =>
        {
            new SceneObject("Local").Add<Recorder>().Label = "local";
            var kept = new SceneObject("Kept");
            kept.Add<Recorder>().Label = "kept";
            kept.KeepAcrossScenes();
        });
        m_Session.Engine.Scenes.LoadAsync("Level");
        m_Session.Step();
        // Drops what the load recorded, leaving only the hooks caused by Unload.
        Recorder.Journal.Clear();

        m_Session.Engine.Scenes.Unload(m_Session.Engine.Scenes.Find("Level")!);

        // No Step comes between, so Unload finishes at once. Disabled comes before Destroyed, and
        // the kept object hears neither.
        Assert.Equal(new[] { "local.Disabled", "local.Destroyed" }, Recorder.Journal);
        Assert.NotNull(SceneObject.Find("Kept"));
        Assert.Null(m_Session.Engine.Scenes.Find("Level"));
    }

    [Fact]
    public void Find_FollowsRenames_DestroysAndActivation_AndTakesTheFirstOfSeveralInSceneOrder()
    {
        var desk = new SceneObject("Desk");
        var drawer = new SceneObject("Drawer", desk);
        Assert.Same(drawer, SceneObject.Find("Drawer"));

        desk.SetActive(false);
        // Drawer itself was not switched off; an inactive parent is enough to hide it from Find.
        Assert.Null(SceneObject.Find("Drawer"));
        desk.SetActive(true);

        drawer.Name = "Tray";
        Assert.Null(SceneObject.Find("Drawer"));
        Assert.Same(drawer, SceneObject.Find("Tray"));

        // Outside a frame a destroy is at once; a new object may take the name.
        EngineObject.Destroy(drawer);
        Assert.Null(SceneObject.Find("Tray"));
        var late = new SceneObject("Tray");
        Assert.Same(late, SceneObject.Find("Tray"));

        // Several of one name: the first of the loaded scenes' walk, the persistent scene's last.
        var kept = new SceneObject("Lamp");
        kept.KeepAcrossScenes();
        var first = new SceneObject("Lamp", desk);
        // The kept lamp is older, so creation order does not decide which one is found.
        Assert.Same(first, SceneObject.Find("Lamp"));
        first.SetActive(false);
        Assert.Same(kept, SceneObject.Find("Lamp"));
    }

    [Fact]
    public void SceneEvent_RunsPersistentListenersFirst_AndCountsThem()
    {
        var evt = new SceneEvent<int>();
        var calls = new List<string>();
        // Added before the persistent listener, so the expected order cannot come from the order
        // of adding.
        evt.AddListener(v => calls.Add("runtime " + v));
        evt.AddPersistentListener(v => calls.Add("persistent " + v));
        evt.Invoke(3);
        Assert.Equal(new[] { "persistent 3", "runtime 3" }, calls);
        Assert.Equal(1, evt.PersistentListenerCount);
    }
}

public sealed class SceneEventListenerTests
{
    [Fact]
    public void ListenersChangedDuringACall_SkipNobody_AndNewOnesWaitForTheNextCall()
    {
        var evt = new SceneEvent();
        var calls = new List<string>();
        Action? second = null;
        Action first = () =>
        {
            calls.Add("first");
            // Removes a listener whose turn has not come yet: "second" must stay silent, and
            // "third" must still be called although the list shrank before it.
            evt.RemoveListener(second!);
            evt.AddListener(() => calls.Add("added"));
        };
        second = () => calls.Add("second");
        evt.AddListener(first);
        evt.AddListener(second);
        evt.AddListener(() => calls.Add("third"));

        evt.Invoke();
        Assert.Equal(new[] { "first", "third" }, calls);

        calls.Clear();
        // Stops a further "added" from being queued; the one added during the first call is now
        // heard, after "third".
        evt.RemoveListener(first);
        evt.Invoke();
        Assert.Equal(new[] { "third", "added" }, calls);
    }

    [Fact]
    public void Invoke_AllocatesNothing()
    {
        var evt = new SceneEvent<int>();
        int sum = 0;
        evt.AddListener(v => sum += v);
        // Gets one-time costs of the first call out of the way before allocations are measured.
        evt.Invoke(1);
        Assert.Equal(0, AllocationWindows.LeastOf(3, () =>
        {
            for (int i = 0; i < 100; i++)
                evt.Invoke(i);
        }));
        Assert.True(sum > 0);
    }
}
