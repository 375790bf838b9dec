/*
 * Checks when component hooks run over the life of scene objects: creation, activation, frames,
 * destruction and quitting. Recorder components write "label.Hook" lines into one static journal,
 * and tests compare that list with the expected order. Many clear the journal after the setup, so
 * that it holds just the step under test. Hooks run inside the call that causes them unless a
 * Suspend scope or an inactive object holds them back, so timing matters as much as order.
 */
using Stage.Testing;

namespace Stage.Tests.Core;

[Collection("Engine")]
public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test, so each test gets its own engine. The field is set
    /// before the constructor body clears the journal.
    /// </summary>
    private readonly EngineSession m_Session = new();

    public LifecycleTests() => Recorder.Journal.Clear();

    /// <summary>
    /// Also runs after the quit test has shut the engine down itself, so disposing has to work on a
    /// stopped engine.
    /// </summary>
    public void Dispose() => m_Session.Dispose();

    /// <summary>
    /// On an active object Add runs Create and Enabled at once, which would journal them under the
    /// "?" label. The Suspend scope holds them until the label is set.
    /// </summary>
    private static Recorder Add(SceneObject inObject, string inLabel)
    {
        using (Lifecycle.Suspend())
        {
            var r = inObject.Add<Recorder>();
            r.Label = inLabel;
            return r;
        }
    }

    [Fact]
    public void Hooks_RunInOrder_OverTheWholeLife()
    {
        var obj = new SceneObject("A");
        Recorder r = Add(obj, "a");
        m_Session.Step(2);
        obj.SetActive(false);
        obj.SetActive(true);
        m_Session.Step();
        // Outside a frame the destruction completes inside the call, so the checks below need no
        // further step.
        EngineObject.Destroy(obj);

        Assert.Equal(new[]
        {
            "a.Create", "a.Enabled",
            "a.FirstFrame", "a.Frame", "a.AfterFrame",
            "a.Frame", "a.AfterFrame",
            "a.Disabled", "a.Enabled",
            "a.Frame", "a.AfterFrame",
            "a.Disabled", "a.Destroyed",
        }, Recorder.Journal);
        // The variable still holds a reference; a destroyed object compares equal to null and
        // converts to false.
        Assert.True(r == null);
        Assert.True(obj == null);
        Assert.False(r);
    }

    [Fact]
    public void Add_OnActiveObject_CreatesInsideTheCall_AndOnInactiveObject_Waits()
    {
        var active = new SceneObject("Active");
        var inactive = new SceneObject("Inactive");
        inactive.SetActive(false);

        // Added without the helper on purpose, to show the hooks running before a label can be
        // given.
        var a = active.Add<Recorder>();
        Assert.Equal(new[] { "?.Create", "?.Enabled" }, Recorder.Journal);
        Recorder.Journal.Clear();

        var b = inactive.Add<Recorder>();
        b.Label = "b";
        Assert.Empty(Recorder.Journal);
        Assert.False(b.IsActiveAndEnabled);

        inactive.SetActive(true);
        Assert.Equal(new[] { "b.Create", "b.Enabled" }, Recorder.Journal);
        Assert.True(a.IsActiveAndEnabled && b.IsActiveAndEnabled);
    }

    [Fact]
    public void Activation_VisitsObjectsInPreOrder_AndComponentsInOrderAdded()
    {
        var root = new SceneObject("Root");
        // Made inactive first, so that no hook runs while the tree is being built.
        root.SetActive(false);
        var child1 = new SceneObject("C1", root);
        var grandChild = new SceneObject("G", child1);
        var child2 = new SceneObject("C2", root);
        Add(root, "root1");
        Add(root, "root2");
        Add(child1, "c1");
        Add(grandChild, "g");
        Add(child2, "c2");
        Assert.Empty(Recorder.Journal);

        root.SetActive(true);

        // The grandchild comes before C2, so the walk goes depth first. A component gets both
        // hooks before the next one is visited.
        Assert.Equal(new[]
        {
            "root1.Create", "root1.Enabled", "root2.Create", "root2.Enabled",
            "c1.Create", "c1.Enabled", "g.Create", "g.Enabled", "c2.Create", "c2.Enabled",
        }, Recorder.Journal);
    }

    [Fact]
    public void Suspend_HoldsHooksUntilTheScopeEnds_SoHooksSeeFinishedObjects()
    {
        Recorder? seen = null;
        using (Lifecycle.Suspend())
        {
            var obj = new SceneObject("Built");
            var r = obj.Add<Recorder>();
            // Set after Add and still in time, because Create waits for the scope to end.
            r.OnCreateAction = self => seen = self;
            r.Label = "wired";
            Assert.Empty(Recorder.Journal);
        }
        Assert.Equal(new[] { "wired.Create", "wired.Enabled" }, Recorder.Journal);
        Assert.NotNull(seen);
    }

    [Fact]
    public void ExecutionOrder_ComesFirst_ThenCreationOrder()
    {
        var obj = new SceneObject("O");
        Add(obj, "late1");
        using (Lifecycle.Suspend())
            obj.Add<EarlyRecorder>().Label = "early";
        Add(obj, "late2");
        // Gets the creation and first-frame entries out of the way before the measured frame.
        m_Session.Step();
        Recorder.Journal.Clear();
        m_Session.Step();
        // The early recorder was added second yet runs first; the other two keep the order they
        // were added in.
        Assert.Equal(new[] { "early.Frame", "late1.Frame", "late2.Frame" },
            Recorder.Journal.Where(l => l.EndsWith(".Frame")));
    }

    [Fact]
    public void Destroy_DuringAFrame_IsDeferredToTheEndOfThePhase()
    {
        var victim = new SceneObject("Victim");
        Add(victim, "v");
        var killer = new SceneObject("Killer");
        var k = Add(killer, "k");
        m_Session.Step();
        Recorder.Journal.Clear();

        bool stillAliveInsideThePhase = false;
        var hook = killer.Add<FrameAction>();
        hook.Action = () =>
        {
            EngineObject.Destroy(victim);
            // Read right after Destroy, inside the same hook, where the victim must not yet equal
            // null.
            stillAliveInsideThePhase = victim != null;
        };
        m_Session.Step();

        Assert.True(stillAliveInsideThePhase);
        Assert.True(victim == null);
        Assert.Contains("v.Destroyed", Recorder.Journal);
        Assert.True(k);
    }

    [Fact]
    public void DestroyingAParent_DestroysItsChildren_DisabledBeforeDestroyed()
    {
        var parent = new SceneObject("P");
        var child = new SceneObject("C", parent);
        Add(parent, "p");
        Add(child, "c");
        Recorder.Journal.Clear();

        EngineObject.Destroy(parent);

        // The whole tree is disabled before the first object is destroyed, parent ahead of child
        // in both passes.
        Assert.Equal(new[] { "p.Disabled", "c.Disabled", "p.Destroyed", "c.Destroyed" }, Recorder.Journal);
        Assert.True(child == null);
        Assert.Null(SceneObject.Find("C"));
    }

    [Fact]
    public void Quit_RunsAppQuitOnEveryComponent_BeforeTeardown()
    {
        var kept = new SceneObject("Kept");
        kept.KeepAcrossScenes();
        Add(kept, "kept");
        Add(new SceneObject("Plain"), "plain");
        Recorder.Journal.Clear();

        m_Session.Engine.Shutdown();

        // Compares the later quit entry with the first Disabled entry, so a teardown starting
        // between the two quits fails the test.
        int lastQuit = Math.Max(Recorder.Journal.IndexOf("kept.AppQuit"), Recorder.Journal.IndexOf("plain.AppQuit"));
        int firstTeardown = Recorder.Journal.FindIndex(l => l.EndsWith(".Disabled"));
        Assert.True(lastQuit >= 0 && firstTeardown > lastQuit, string.Join(", ", Recorder.Journal));
        Assert.Contains("kept.Destroyed", Recorder.Journal);
    }

    [Fact]
    public void AThrowingHook_IsLogged_AndTheOthersStillRun()
    {
        var obj = new SceneObject("O");
        // Added ahead of the recorder, so the exception comes before the hook that still has to
        // run.
        obj.Add<FrameAction>().Action = () => throw new InvalidOperationException("boom");
        Add(obj, "after");
        m_Session.Step();
        Assert.Contains("after.Frame", Recorder.Journal);
        Assert.Contains(m_Session.Log.Exceptions, l => l.Text.Contains("boom"));
    }

    [Fact]
    public void DisabledComponent_DelaysItsFirstFrame_UntilEnabled()
    {
        var obj = new SceneObject("O");
        Recorder r = Add(obj, "r");
        // Create and Enabled have already run by now, so enabling again later repeats Enabled but
        // not Create.
        r.Enabled = false;
        m_Session.Step(2);
        Assert.DoesNotContain("r.FirstFrame", Recorder.Journal);
        r.Enabled = true;
        m_Session.Step();
        Assert.Equal(new[] { "r.Create", "r.Enabled", "r.Disabled", "r.Enabled", "r.FirstFrame", "r.Frame", "r.AfterFrame" },
            Recorder.Journal);
    }

    /// <summary>
    /// Switches its target off and on again from its own Disabled hook, to bring a component back
    /// in the middle of a teardown.
    /// </summary>
    private sealed class Reviver : SceneComponent
    {
        public SceneComponent? Target;

        protected override void OnDisabled()
        {
            Target!.Enabled = false;
            Target.Enabled = true;
        }
    }

    [Fact]
    public void AComponentEnabledAgainByATeardownHook_StillGoes_AndRunsNoFrameAfterwards()
    {
        var obj = new SceneObject("O");
        Recorder b = Add(obj, "b");
        // Added after b, so b is already disabled when this hook runs.
        obj.Add<Reviver>().Target = b;
        m_Session.Step();
        Recorder.Journal.Clear();

        EngineObject.Destroy(obj);
        m_Session.Step();

        Assert.True(b == null);
        // Teardown disables b, the Reviver enables it again, and destruction goes ahead
        // regardless. The closing Disabled pairs with that extra Enabled, which is why it comes
        // after Destroyed.
        Assert.Equal(["b.Disabled", "b.Enabled", "b.Destroyed", "b.Disabled"], Recorder.Journal);
        // A count of zero shows that the revived component was not left behind in the frame hook
        // lists.
        Assert.Equal(0, m_Session.Engine.Lifecycle.FrameHookCount);
    }

    [Fact]
    public void InstanceIds_CountFromOne_AndAreNeverReused()
    {
        var a = new SceneObject("A");
        // Destroyed before B exists, so a recycled id would show up in B. The id stays readable on
        // the destroyed object.
        EngineObject.Destroy(a);
        var b = new SceneObject("B");
        Assert.True(a.InstanceId >= 1);
        Assert.True(b.InstanceId > a.InstanceId);
        Assert.True(b.Transform.InstanceId > a.InstanceId);
    }
}

/// <summary>
/// Lets a test run its own code in the frame phase. A null Action does nothing, so the component
/// can be added first and given its action afterwards.
/// </summary>
public sealed class FrameAction : SceneComponent
{
    public Action? Action;
    protected override void OnFrame() => Action?.Invoke();
}

[Collection("Engine")]
public sealed class PlainObjectDestroyTests
{
    /// <summary>
    /// Belongs to no scene object and has no components, so it covers destruction without the hook
    /// machinery.
    /// </summary>
    private sealed class Asset() : EngineObject("asset");

    [Fact]
    public void DestroyingAPlainEngineObject_MakesItEqualNull()
    {
        using var session = new EngineSession();
        var asset = new Asset();
        EngineObject.Destroy(asset);
        Assert.True(asset == null);
    }
}
