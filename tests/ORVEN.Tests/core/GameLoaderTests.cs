/*
 * Drives GameLoader through content requests and scene switches, with LoadingKit supplying the
 * session, the scenes, the curtain and the frames. Fake participants on named objects answer a
 * request by adding a routine, then note what ran and in which frame, so a test can compare those
 * frames with the one it asked in. Scene tests register a factory that builds the new scene and
 * sample state inside the unload events, since the order of steps can't be read from the end
 * result. A test creates its kit before joining participants or registering views. The shared
 * "Engine" collection keeps these tests from running in parallel with its other classes, as Clock
 * and the resources are static.
 */
using System.Collections;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.UI;
using Stage;
using Stage.Routines;
using static ORVEN.Core.GameLoader;

namespace ORVEN.Tests.Core;

[Collection("Engine")]
public sealed class GameLoaderTests
{
    /// <summary>Adds one routine per request that has one of its bits (or every request) and notes when it ran.</summary>
    private sealed class Participant : LoadableBehavior
    {
        /// <summary>
        /// A request is answered when it shares at least one bit with this mask; zero with Every
        /// unset answers nothing.
        /// </summary>
        public ContentType Bits;
        public bool Every;
        /// <summary>
        /// Empty frames the default routine waits before it notes its run; 0 finishes on the first
        /// advance.
        /// </summary>
        public int Frames;
        /// <summary>
        /// Runs while the request is being handed round, before any routine is added, so throwing
        /// here leaves the request without this participant's routine.
        /// </summary>
        public Action? OnAdd;
        /// <summary>
        /// Replaces the default routine. Ran and StartFrames then stay empty unless the replacement
        /// fills them itself.
        /// </summary>
        public Func<IEnumerator>? Work;
        public readonly List<string> Ran = new();
        public readonly List<int> StartFrames = new();

        public override void RequestLoad(Request inRequest) => Answer(inRequest, "load");

        public override void RequestUnload(Request inRequest) => Answer(inRequest, "unload");

        /// <summary>
        /// Shared by load and unload, which differ only in the word that ends up in Ran.
        /// </summary>
        private void Answer(Request inRequest, string inWhat)
        {
            if (!Every && (inRequest.Type & Bits) == 0)
                return;
            OnAdd?.Invoke();
            // Creating the iterator executes none of its body. Steps therefore records the frame
            // in which the loader first advances it, not the frame of the request.
            inRequest.Add(Work?.Invoke() ?? Steps(inWhat));
        }

        private IEnumerator Steps(string inWhat)
        {
            StartFrames.Add(Clock.FrameCount);
            for (int i = 0; i < Frames; i++)
                yield return null;
            // Reached only after all the waiting frames, so a routine stopped halfway leaves no
            // entry.
            Ran.Add(inWhat);
        }
    }

    private static Participant Join(string inName, ContentType inBits = 0, bool inEvery = false)
    {
        var participant = LoadingKit.Kept(inName).Add<Participant>();
        participant.Bits = inBits;
        participant.Every = inEvery;
        return participant;
    }

    /// <summary>
    /// Effects holds two flags and answers to either one, while Clients has no bits and answers
    /// through Every alone.
    /// </summary>
    private static Dictionary<string, Participant> OfficeAndBootParticipants() => new()
    {
        ["Avatars"] = Join("Avatars", ContentType.DefaultAvatars),
        ["Lawyers"] = Join("Lawyers", ContentType.OfficeTemplates),
        ["Effects"] = Join("Effects", ContentType.SharedEffects | ContentType.GameEffects),
        ["Clients"] = Join("Clients", inEvery: true),
    };

    /// <summary>
    /// The masks are raw numbers, so a changed flag value in ContentType shows up here. Mask 17
    /// meets Avatars and Effects, 2 meets only the participant that takes everything, and 14 meets
    /// Lawyers and Effects.
    /// </summary>
    [Theory]
    [InlineData(17, true, "Avatars load,Effects load,Clients load")]
    [InlineData(2, true, "Clients load")]
    [InlineData(14, false, "Lawyers unload,Effects unload,Clients unload")]
    public void Request_ReachesTheParticipantsOwningItsBits_AndEndsWithItsMessage(int inBits, bool inLoad, string inExpected)
    {
        using var kit = new LoadingKit();
        Dictionary<string, Participant> participants = OfficeAndBootParticipants();
        // Listening has to start before the request. Only the message matching the direction is
        // heard, and the entries are frame numbers, as the empty request test shows.
        List<int> ends = kit.Hear(inLoad ? MsgOutput_Loaded : MsgOutput_Unloaded);

        // Asked from outside any frame: the request still reaches everyone before their routines run.
        IEnumerator wait = inLoad ? kit.Loader.LoadContent((ContentType)inBits) : kit.Loader.UnloadContent((ContentType)inBits);
        kit.Run(wait);
        kit.Session.Step();

        // The text follows the order in which the participants were put into the dictionary.
        // Single throws if one of them ran twice, so a repeated request can't pass unnoticed.
        string ran = string.Join(",", participants.Where(p => p.Value.Ran.Count > 0).Select(p => p.Key + " " + p.Value.Ran.Single()));
        Assert.Equal(inExpected, ran);
        Assert.Single(ends);
        Assert.False(kit.Loader.HasError);
    }

    /// <summary>
    /// Nobody has joined, so no routine is added, yet callers waiting for the message must still
    /// get it.
    /// </summary>
    [Fact]
    public void EmptyRequest_WaitsItsFrame_AndStillAnnouncesTheEnd()
    {
        using var kit = new LoadingKit();
        List<int> loaded = kit.Hear(MsgOutput_Loaded);
        // With both at -1, a Caller that never gets going fails the check that resumed is greater
        // than asked.
        int asked = -1, resumed = -1;

        kit.Run(Caller());
        kit.Session.Step();

        // One frame for the pump to hand the request round, then the empty set runs and the end goes out.
        Assert.Equal([asked + 1], loaded);
        Assert.True(resumed > asked);
        Assert.False(kit.Loader.HasError);

        IEnumerator Caller()
        {
            // Moves the request into a running frame, so that asked is the frame whose pump hands
            // it round.
            yield return null;
            asked = Clock.FrameCount;
            yield return kit.Loader.LoadContent(ContentType.GameAvatars);
            resumed = Clock.FrameCount;
        }
    }

    [Fact]
    public void Participants_OnlyAddTheirRoutines_WhichTheLoaderRunsTogetherAfterItsFrame()
    {
        using var kit = new LoadingKit();
        Participant slow = Join("Slow", inEvery: true);
        Participant quick = Join("Quick", inEvery: true);
        // Five frames against none makes the two routines tell parallel from serial: run one after
        // the other, quick could not start until slow's five frames were over, well past asked +
        // 1.
        slow.Frames = 5;
        int added = -1, asked = -1;
        slow.OnAdd = () => added = Clock.FrameCount;

        kit.Run(Caller());

        // Handed over by the pump of the asking frame; both routines start in the next one, together.
        Assert.Equal(asked, added);
        Assert.Equal([asked + 1], slow.StartFrames);
        Assert.Equal([asked + 1], quick.StartFrames);
        // No extra Step comes before this, so the slow routine's five frames must be over by the
        // time Run returns.
        Assert.Equal(["load"], slow.Ran);

        IEnumerator Caller()
        {
            yield return null;
            asked = Clock.FrameCount;
            yield return kit.Loader.LoadContent(ContentType.DefaultAvatars);
        }
    }

    /// <summary>
    /// Covers both moments of failure: true throws while the participant is being asked, before its
    /// routine is added, and false throws inside the routine, one frame after it starts.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FailingParticipant_IsNamed_TheOthersStillLoad_AndNoEndIsAnnounced(bool inThrowsWhenAsked)
    {
        using var kit = new LoadingKit();
        Participant failing = Join("Broken", inEvery: true);
        Participant fine = Join("Fine", inEvery: true);
        if (inThrowsWhenAsked)
            failing.OnAdd = () => throw new InvalidOperationException("no pool");
        else
            failing.Work = Throwing;
        List<int> loaded = kit.Hear(MsgOutput_Loaded);

        kit.Run(kit.Loader.LoadContent(ContentType.DefaultAvatars));
        kit.Session.Step();

        Assert.Equal(["load"], fine.Ran);
        Assert.Empty(loaded);
        Assert.True(kit.Loader.HasError);
        // The log must name the request type, the component type and the object it sits on, which
        // is how the failing one is found among several of the same type.
        Assert.True(kit.Session.Log.Contains("[GameLoader] The content load of DefaultAvatars failed in Participant on Broken"),
            kit.Session.Log.ToString());

        static IEnumerator Throwing()
        {
            yield return null;
            throw new InvalidOperationException("pool template missing");
        }
    }

    [Fact]
    public void LoadScene_DuringAContentLoad_StopsIt_WithoutItsEnd()
    {
        using var kit = new LoadingKit();
        kit.LoadActive("Old");
        kit.Scenes.Register("New", _ => new SceneObject("NewRoot"));
        bool stopped = false;
        Participant pools = Join("Pools", inEvery: true);
        // The loop has no exit of its own, so the finally block can run only when the routine is
        // stopped and its iterator disposed. That makes stopped proof of a real stop.
        pools.Work = () => Endless(() => stopped = true);
        List<int> loaded = kit.Hear(MsgOutput_Loaded);

        IEnumerator content = kit.Loader.LoadContent(ContentType.DefaultAvatars);
        // Started by hand because this load never ends by itself, so it can't be waited for with
        // Run.
        Routine contentWaiter = Routine.Start(content);
        // The endless routine must have entered its try block first; disposing an iterator that
        // was never advanced skips the finally, and stopped would stay false.
        kit.Session.Step(3);
        kit.Run(kit.Loader.LoadScene("New"));
        kit.Session.Step();

        Assert.True(stopped);
        // Whoever waited for the cancelled load is released too instead of hanging. The
        // cancellation itself does not count as an error.
        Assert.False(contentWaiter.IsRunning);
        Assert.Empty(loaded);
        Assert.Equal("New", kit.Scenes.Active.Name);
        Assert.False(kit.Loader.HasError);

        static IEnumerator Endless(Action inOnStop)
        {
            try
            {
                while (true)
                    yield return null;
            }
            finally
            {
                inOnStop();
            }
        }
    }

    [Fact]
    public void SceneSwitch_KeepsTheNewRootsInactiveUntilTheOldSceneIsGoneAndMemoryClean_ThenForcesTheCurtainOpen()
    {
        using var kit = new LoadingKit();
        Scene old = kit.LoadActive("Old");
        SceneObject shown = null!, hidden = null!;
        // The objects are created only when the loader builds the scene. The handlers below
        // capture the variables, not their values, so they see the objects as they are at each
        // event.
        kit.Scenes.Register("New", _ =>
        {
            shown = new SceneObject("Shown");
            hidden = new SceneObject("HiddenByItself");
            hidden.SetActive(false);
        });
        var seen = new List<string>();
        kit.Scenes.SceneUnloaded += s => seen.Add($"unloaded {s.Name}: shown {shown.ActiveSelf}, curtain {kit.Curtain.IsOpen}");
        kit.Scenes.UnloadingUnusedAssets += () => seen.Add($"assets: shown {shown.ActiveSelf}, curtain {kit.Curtain.IsOpen}");

        kit.Run(kit.Loader.LoadScene("New", LoadingView.Display.Logo));

        // The exact list fixes the order and that each event came once. The curtain changes to
        // open between the two events, while the new root is still inactive.
        Assert.Equal(["unloaded Old: shown False, curtain False", "assets: shown False, curtain True"], seen);
        Assert.True(shown.ActiveSelf);
        // A root that was inactive in the scene itself must stay so; activating every root after
        // the switch would break this.
        Assert.False(hidden.ActiveSelf);
        Assert.False(old.IsLoaded);
        Assert.Equal("New", kit.Scenes.Active.Name);
        Assert.True(kit.Curtain.IsOpen);
        Assert.Empty(kit.Session.Log.Problems);
        Assert.Equal(LoadingView.Display.Logo, kit.Curtain.Look);
        Assert.True(kit.Loader != null);
        Assert.False(kit.Loader.HasError);
        Assert.Empty(kit.Session.Log.Problems);
    }

    /// <summary>
    /// Old and new copy share one name, so only the reference can tell them apart.
    /// </summary>
    [Fact]
    public void ReloadingTheActiveScene_ReplacesItWithTheNewCopy()
    {
        using var kit = new LoadingKit();
        Scene first = kit.LoadActive("Office");

        kit.Run(kit.Loader.LoadScene("Office"));

        Assert.False(first.IsLoaded);
        Assert.NotSame(first, kit.Scenes.Active);
        Assert.Equal("Office", kit.Scenes.Active.Name);
        Assert.True(kit.Scenes.Active.GetRootObjects().Single().ActiveSelf);
    }

    [Fact]
    public void UnknownScene_IsLogged_UnloadsNothing_AndIsAnError()
    {
        using var kit = new LoadingKit();
        Scene old = kit.LoadActive("Old");

        // The limit of one frame demands that an unknown name is settled at once. The three
        // further frames give a wrongly started unload time to show.
        kit.Run(kit.Loader.LoadScene("Nowhere", LoadingView.Display.Logo), inMaxFrames: 1);
        kit.Session.Step(3);

        Assert.True(kit.Loader.HasError);
        Assert.True(kit.Session.Log.Contains("[GameLoader] No scene is named \"Nowhere\"; Old stays loaded and active."));
        Assert.True(old.IsLoaded);
        Assert.Same(old, kit.Scenes.Active);
        Assert.False(kit.Curtain.IsOpen);
    }

    [Fact]
    public void GameScene_WhoseTitleLoaderFinishesBeforeTheLoaderLooks_StillLoads()
    {
        using var kit = new LoadingKit();
        ContentRegistry.RegisterAll(kit.Session.Engine);
        kit.LoadActive("Old");

        // The frame limit turns a loader that waits for an already finished view loader into a
        // failure rather than an endless run.
        kit.Run(kit.Loader.LoadScene(ContentRegistry.GAME_SCENE), inMaxFrames: 30);

        Assert.True(kit.Loader.HasViewLoader);
        Assert.False(kit.Loader.HasError);
        Assert.Equal(ContentRegistry.GAME_SCENE, kit.Scenes.Active.Name);
    }

    /// <summary>
    /// The empty loader has no paths and nothing to wait for. A scene load that looked at just one
    /// view loader could pick it and go on too early.
    /// </summary>
    [Fact]
    public void SceneWithTwoViewLoaders_WaitsForTheSlowerOne()
    {
        using var kit = new LoadingKit();
        kit.LoadActive("Old");
        LoadingKit.View("UI/Slow");
        ViewLoader empty = null!, slow = null!;
        kit.Scenes.Register("New", _ =>
        {
            empty = LoadingKit.ViewLoaderOn("Empty", ViewLoader.LoadMode.AtCreation);
            slow = LoadingKit.ViewLoaderOn("Slow", ViewLoader.LoadMode.AtCreation, "UI/Slow");
        });
        bool slowLoadedWhenActive = false;
        // Sampled when the old scene goes, which must not happen before the slower loader is done;
        // checking after Run would miss a late finish.
        kit.Scenes.SceneUnloaded += _ => slowLoadedWhenActive = slow.IsLoaded;

        kit.Run(kit.Loader.LoadScene("New"));

        Assert.True(empty.IsLoaded);
        Assert.True(slowLoadedWhenActive);
        Assert.False(kit.Loader.HasError);
    }

    /// <summary>
    /// Broken paths sit between two good ones, so the test shows that loading goes on past each
    /// failure.
    /// </summary>
    [Fact]
    public void MissingAndWrongViews_AreLogged_TheRestLoad_AndTheSceneLoadIsAnError()
    {
        using var kit = new LoadingKit();
        kit.LoadActive("Old");
        LoadingKit.View("UI/First");
        LoadingKit.View("UI/Last");
        // The path exists but holds the wrong kind of asset, which fails by a cast instead of a
        // missing resource.
        Stage.Assets.Resources.Register("UI/NotAView", new Stage.Assets.TextAsset("NotAView", [1, 2, 3]));
        ViewLoader loader = null!;
        kit.Scenes.Register("New", _ =>
            loader = LoadingKit.ViewLoaderOn("Views", ViewLoader.LoadMode.AtCreation, "UI/First", "UI/Missing", "UI/NotAView", "UI/Last"));

        kit.Run(kit.Loader.LoadScene("New"));

        // Each path keeps its own slot, so a failed view leaves null at its index and the later
        // ones do not move up.
        SceneObject?[] views = loader.Groups[0].LoadedViews;
        Assert.True(loader.IsLoaded);
        Assert.True(loader.HasMissingViews);
        Assert.Null(views[1]);
        Assert.Null(views[2]);
        Assert.Equal(["UI/First", "UI/Last"], Children(loader.Transform));
        Assert.True(kit.Session.Log.Contains("[ViewLoader] Unable to load view from path: UI/Missing (scene New)"));
        Assert.True(kit.Session.Log.Contains("[ViewLoader] Unable to load view from path: UI/NotAView (scene New)"));
        Assert.True(kit.Session.Log.Contains("InvalidCastException: The resource \"UI/NotAView\" is a TextAsset, not a ObjectTemplate"));
        // Unlike an unknown scene name, missing views do not stop the switch: the new scene
        // becomes active and the error is reported beside it.
        Assert.True(kit.Loader.HasError);
        Assert.Equal("New", kit.Scenes.Active.Name);
    }

    /// <summary>
    /// Names of the direct children in sibling order; deeper levels are not visited.
    /// </summary>
    internal static List<string> Children(Transform inParent) =>
        Enumerable.Range(0, inParent.ChildCount).Select(i => inParent.GetChild(i).SceneObject.Name).ToList();
}
