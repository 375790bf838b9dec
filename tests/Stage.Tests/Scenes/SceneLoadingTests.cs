/*
 * Tests loading, activating and unloading scenes by name, and a complete scene change run as a
 * routine. Scenes are registered with a callback that builds their objects; a load or unload
 * request only takes effect as m_Session is stepped, so tests check the state both before and
 * after a step. Recorder components write their life-cycle events to the shared Journal, whose
 * order shows when objects woke, slept and were destroyed.
 */
using System.Collections;
using Stage.Routines;
using Stage.Testing;
using Stage.Tests.Core;

namespace Stage.Tests.Scenes;

[Collection("Engine")]
public sealed class SceneLoadingTests : IDisposable
{
    private readonly EngineSession m_Session = new();

    /// <summary>
    /// The journal is static and outlives a test, so entries left by an earlier one must go first.
    /// </summary>
    public SceneLoadingTests() => Recorder.Journal.Clear();

    public void Dispose() => m_Session.Dispose();

    private SceneManager Scenes => m_Session.Engine.Scenes;

    // The scene change of the game's loader: load additively, activate, hold the new roots
    // inactive while the old scene unloads and memory is cleaned, then give them their flags back.
    private IEnumerator ChangeScene(string inName, List<string> ioSteps)
    {
        // Taken before SetActive below, after which Scenes.Active is the new scene and the old one
        // could no longer be found this way.
        Scene old = Scenes.Active;
        AsyncOperation load = Scenes.LoadAsync(inName);
        yield return load;
        ioSteps.Add("loaded");
        // Valid only after the load has been awaited, since Find returns null until then.
        Scene scene = Scenes.Find(inName)!;
        Scenes.SetActive(scene);
        yield return null;
        SceneObject[] roots = scene.GetRootObjects();
        var wasActive = new bool[roots.Length];
        for (int i = 0; i < roots.Length; i++)
        {
            // Remembers each root's own flag, so that a root built inactive, such as "Closed",
            // isn't switched on at the end.
            wasActive[i] = roots[i].ActiveSelf;
            roots[i].SetActive(false);
        }
        yield return Scenes.UnloadAsync(old);
        ioSteps.Add("old unloaded");
        yield return Scenes.CollectGarbageAsync();
        yield return Scenes.UnloadUnusedAssetsAsync();
        ioSteps.Add("cleaned");
        for (int i = 0; i < roots.Length; i++)
            roots[i].SetActive(wasActive[i]);
    }

    [Fact]
    public void AdditiveLoad_ObjectsWakeOnlyAfterTheLoadCompletes_ThenTheSceneUnloads()
    {
        var old = new SceneObject("OldDesk");
        old.Add<Recorder>().Label = "old";
        Scenes.Register("Office", _ =>
        {
            new SceneObject("Desk").Add<Recorder>().Label = "desk";
            var hidden = new SceneObject("Hidden");
            hidden.Add<Recorder>().Label = "hidden";
            hidden.SetActive(false);
        });
        // Drops what the old desk recorded, so the empty check after LoadAsync speaks for the load
        // alone.
        Recorder.Journal.Clear();

        AsyncOperation load = Scenes.LoadAsync("Office");
        Assert.Empty(Recorder.Journal);
        // LoadAsync only queues the work: no object has woken and the scene can't be found until
        // the next step.
        Assert.Null(Scenes.Find("Office"));
        m_Session.Step();
        Assert.True(load.IsDone);
        Assert.Contains("desk.Create", Recorder.Journal);
        // The callback deactivates this object after adding its Recorder, so objects must not wake
        // before the callback has finished.
        Assert.DoesNotContain("hidden.Create", Recorder.Journal);
        Assert.True(Scenes.Find("Office")!.IsLoaded);

        Scene office = Scenes.Find("Office")!;
        Assert.NotNull(Scenes.UnloadAsync("Office"));
        // Unloading waits for a step as well, so the desk is still alive here.
        Assert.True(SceneObject.Find("Desk"));
        m_Session.Step();
        Assert.Null(Scenes.Find("Office"));
        // The reference taken earlier is needed, as Find no longer returns the scene.
        Assert.False(office.IsLoaded);
        Assert.Contains("desk.Destroyed", Recorder.Journal);
        Assert.True(old);
        Assert.Empty(m_Session.Log.Errors);
    }

    [Fact]
    public void SceneChange_KeepsTheNewSceneAsleepUntilTheOldOneIsGone()
    {
        new SceneObject("TitleRoot").Add<Recorder>().Label = "title";
        Scenes.Register("Office", _ =>
        {
            var root = new SceneObject("OfficeRoot");
            root.Add<Recorder>().Label = "office";
            var off = new SceneObject("Closed");
            off.SetActive(false);
        });
        var steps = new List<string>();
        bool assetsUnloaded = false;
        Scenes.UnloadingUnusedAssets += () => assetsUnloaded = true;
        Recorder.Journal.Clear();

        Routine change = Routine.Start(ChangeScene("Office", steps));
        // The bound of 30 steps turns a scene change that never finishes into a failure instead of
        // an endless loop.
        m_Session.StepUntil(() => !change.IsRunning, 30, "the scene change");

        Assert.Equal(new[] { "loaded", "old unloaded", "cleaned" }, steps);
        Assert.True(assetsUnloaded);
        Scene office = Scenes.Find("Office")!;
        Assert.Same(office, Scenes.Active);
        Assert.True(SceneObject.Find("OfficeRoot")!.ActiveSelf);
        Assert.False(office.GetRootObjects().Single(o => o.Name == "Closed").ActiveSelf);
        Assert.Null(SceneObject.Find("TitleRoot"));
        // The loaded objects woke inside the load, then slept until the old scene was destroyed.
        int destroyed = Recorder.Journal.IndexOf("title.Destroyed");
        int lastEnable = Recorder.Journal.LastIndexOf("office.Enabled");
        // IndexOf gives -1 for a missing entry, which would count as earlier than any enable, so
        // the check for 0 or more is needed. The joined journal is the failure message.
        Assert.True(destroyed >= 0 && lastEnable > destroyed, string.Join(", ", Recorder.Journal));
    }

    [Fact]
    public void SetActive_ByName_ChangesWhereNewRootsGo()
    {
        Scenes.Register("Second", _ => { });
        Scenes.LoadAsync("Second");
        m_Session.Step();
        Scene? changedTo = null;
        Scenes.ActiveSceneChanged += (_, now) => changedTo = now;

        Assert.True(Scenes.SetActive("Second"));
        Assert.False(Scenes.SetActive("Missing"));
        var made = new SceneObject("Made");

        Assert.Same(Scenes.Find("Second"), made.Scene);
        // The unknown name returned false and left the active scene alone, so the last change
        // reported is still "Second".
        Assert.Same(Scenes.Find("Second"), changedTo);
    }

    [Fact]
    public void UnloadAsync_OfThePersistentScene_DoesNothing()
    {
        var kept = new SceneObject("Kept");
        kept.KeepAcrossScenes();
        AsyncOperation op = Scenes.UnloadAsync(Scenes.Persistent);
        m_Session.Step();
        // The caller still gets an operation that completes, so code that yields on it doesn't
        // hang.
        Assert.True(op.IsDone);
        Assert.True(kept);
    }
}
