/*
 * Loads the game's scenes in an engine session and checks the objects and links they leave behind.
 * Each loading test registers the content, starts an asynchronous load and steps the session until
 * it is done; only then can roots and controllers be looked up. Scenes other than the first need a
 * GameCtrl made by hand, because the first scene normally brings it. The last test loads no scene
 * and checks the animator graph that the panels rely on.
 */
using ORVEN.Audio;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.Text;
using ORVEN.UI;
using ORVEN.World;
using Stage;
using Stage.Animation;
using Stage.Routines;
using Stage.Serialization;
using Stage.Testing;

namespace ORVEN.Tests.Core.Content;

[Collection("Engine")]
public sealed class SceneShellTests
{
    [Theory]
    [InlineData(ContentRegistry.FIRST_SCENE)]
    [InlineData(ContentRegistry.LOGIN_SCENE)]
    [InlineData(ContentRegistry.GAME_SCENE)]
    public void Scene_BuildsAndWakes_WithNoLoggedError(string inScene)
    {
        using var session = new EngineSession();
        Messenger.Initialize();
        ContentRegistry.RegisterAll(session.Engine);
        // The first scene brings its own roots; the others are loaded after it, and the game scene
        // after the start-up has read the locale its screens show.
        if (inScene != ContentRegistry.FIRST_SCENE)
            new SceneObject("GameCtrl").Add<GameCtrl>();
        // The game scene's office plays sounds, which the data root's audio engine would serve.
        if (inScene == ContentRegistry.GAME_SCENE)
        {
            LoadEnglish(session);
            AudioEngine.Initialize(GameAssets.AudioSettings());
            // The scene load starts only after the bank has finished loading, so sounds played as
            // the office wakes have something to play from.
            session.StepUntil(() => !AudioEngine.IsLoading(true), 120, "the sound bank");
        }

        AsyncOperation load = session.Engine.Scenes.LoadAsync(inScene);
        session.StepUntil(() => load.IsDone, 5, "the scene to load");
        // A finished load does not show that the scene runs. The extra steps give the new objects
        // time to update, so that problems in their first frames reach the log.
        session.Step(10);

        Assert.Empty(session.Log.Problems);
        Assert.Empty(session.Log.Warnings);
    }

    /// <summary>
    /// Puts the English texts in place before a scene is loaded. The read is asynchronous and its
    /// Result is used directly, so the session is stepped until it is done. Marking the manager
    /// dirty comes last, once the copied strings are there to be picked up.
    /// </summary>
    private static void LoadEnglish(EngineSession inSession)
    {
        StringMgr strings = new SceneObject("StringMgr").Add<StringMgr>();
        AsyncRead<LocaleDB> read = Serializer.ReadResourceAsync<LocaleDB>("Data/en.fbin", LocaleDB.FORMAT);
        inSession.StepUntil(() => read.IsDone, 30, "the English locale");
        read.Result!.StringBank.CopyTo(strings.Locale);
        strings.MarkDirty();
    }

    [Fact]
    public void GameScene_LoadsTheGameViewsOnlyWhenAsked_AndLinksItsControllers()
    {
        using var session = new EngineSession();
        Messenger.Initialize();
        ContentRegistry.RegisterAll(session.Engine);
        new SceneObject("GameCtrl").Add<GameCtrl>();
        AsyncOperation load = session.Engine.Scenes.LoadAsync(ContentRegistry.GAME_SCENE);
        session.StepUntil(() => load.IsDone, 5, "the scene to load");

        ViewLoader title = SceneObject.Find(GameScene.TITLE_VIEWS)!.Get<ViewLoader>()!;
        ViewLoader game = SceneObject.Find(GameScene.GAME_VIEWS)!.Get<ViewLoader>()!;
        // The scene counts as loaded before its title views are, so they are waited for
        // separately. Nothing here asks for them: that loader starts by itself.
        session.StepUntil(() => title.IsLoaded, 10, "the title views");
        session.Step(2);

        Assert.NotNull(title.Groups[0].LoadedViews[0]!.Get<ORVEN.Frontend.TitleView>());
        // The game views had the same steps to load in and did not, because their loader is in
        // Request mode. The Load call below is what starts them, and a non-null result shows that
        // it did.
        Assert.False(game.IsLoaded);
        Assert.Equal(ViewLoader.LoadMode.Request, game.Mode);
        Assert.NotNull(game.Load());
        Assert.NotNull(GameCtrl.Flow);
        Assert.NotNull(GameCtrl.World);
        // The intro's stage is a title object, hidden with the title until the title shows.
        Assert.Equal(GameScene.INTRO, GameCtrl.Title!.Intro!.SceneObject.Name);
        // Membership in the title objects is what ties the intro's visibility to the title.
        Assert.Contains(GameCtrl.Title.Intro.Transform, GameCtrl.Title.m_TitleObjects);
        Assert.NotNull(GameCtrl.Tutorial);
        Assert.NotNull(GameCtrl.Voiceover);
        Assert.NotNull(GameCtrl.Session);
        Assert.NotNull(GameCtrl.Music);
        Assert.Equal(CameraRig.TITLE_VIEW, GameCtrl.Camera!.TargetID);
        // The day's time is the World layer's.
        Assert.Equal((int)ObjectLayer.World, GameCtrl.Day!.Get<RoutineIdentity>()!.Group);
    }

    [Fact]
    public void FirstScene_IsTheActiveScene_AndKeepsItsRootsAcrossScenesBeforeTheFirstSceneLoad()
    {
        using var session = new EngineSession();
        ContentRegistry.RegisterAll(session.Engine);

        AsyncOperation load = ContentRegistry.LoadFirstScene(session.Engine);
        // LoadFirstScene is used here instead of a plain load by name, as the roots must end up in
        // the persistent scene while the first scene itself is the active one.
        session.StepUntil(() => load.IsDone, 5, "the first scene to load");

        Assert.Equal(ContentRegistry.FIRST_SCENE, session.Engine.Scenes.Active.Name);
        Scene kept = session.Engine.Scenes.Persistent;
        string[] roots =
        [
            FirstScene.DATA_ROOT, FirstScene.GAME_ROOT, FirstScene.LOADER, FirstScene.ONLINE, FirstScene.PRELOADER,
            FirstScene.CURTAIN, FirstScene.MESSAGE_BOX, FirstScene.EVENT_SYSTEM,
        ];
        foreach (string name in roots)
            Assert.Same(kept, kept.GetRootObjects().Single(o => o.Name == name).Scene);
        // The static accessors must lead to the components on these roots, not to other instances.
        Assert.Same(SceneObject.Find(FirstScene.LOADER)!.Get<GameLoader>(), GameCtrl.Loader);
        Assert.Same(SceneObject.Find(FirstScene.DATA_ROOT)!.Get<ORVEN.World.Avatar.AvatarMgr>(), DataCtrl.Avatars);
    }

    [Fact]
    public void PanelGraph_HasTheBoolAndTheClosedStateTheBoxWaitsFor()
    {
        AnimatorGraph graph = HouseStyle.Graph();

        Assert.True(graph.HasParameter(AnimatorGraphBuilder.ON));
        Assert.Same(graph.Layers[0], graph.FindState(GenericPopupView.CLOSED_STATE)!.Layer);
        // As the default state of the first layer, the closed state is where a panel begins, so a
        // wait for it can end even if the panel was never opened.
        Assert.Same(graph.FindState(GenericPopupView.CLOSED_STATE), graph.Layers[0].DefaultState);
        // The other panels in the same look wait for the same state.
        Assert.Equal([GenericPopupView.CLOSED_STATE, GenericPopupView.CLOSED_STATE],
            new[] { ORVEN.Online.LoginView.CLOSED_STATE, ORVEN.Online.DisconnectView.CLOSED_STATE });
    }
}
