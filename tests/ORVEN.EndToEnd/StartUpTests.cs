/*
 * Boots the game on its real content without a connection and lets the preloader carry it from the
 * first scene through login to the game scene. Listeners record the scene changes and the
 * preloader's finish message while the test steps frames. The end state is then checked: scenes,
 * login status, English texts and an empty log.
 */
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.Online;
using ORVEN.Text;
using ORVEN.UI;
using Stage;
using Stage.Testing;

namespace ORVEN.EndToEnd;

[Collection("Engine")]
public sealed class StartUpTests
{
    [Fact]
    public void RealContent_BootsOffline_FromTheFirstSceneThroughLoginToTheGameScene()
    {
        using var session = new EngineSession();
        ContentRegistry.RegisterAll(session.Engine);
        var scenes = new List<string>();
        // Subscribed before the first load, so that the first scene's own activation is in the
        // list compared below.
        session.Engine.Scenes.ActiveSceneChanged += (_, scene) => scenes.Add(scene.Name);
        AsyncOperation first = ContentRegistry.LoadFirstScene(session.Engine);
        session.StepUntil(() => first.IsDone, 5, "the first scene");

        int finished = 0;
        // Needs the first scene loaded, since the preloader is found in it. The message is
        // counted, not just flagged, so that a repeat can be noticed.
        Messenger.Require(SceneObject.Find(FirstScene.PRELOADER)!).Register(Preloader.MsgOutput_PreloadFinished, () => finished++);
        LoadingView curtain = SceneObject.Find(FirstScene.CURTAIN)!.Get<LoadingView>()!;
        session.StepUntil(() => finished > 0, 900, "Preloader::Finished");
        session.StepUntil(() => !curtain.IsOpen, 5, "the curtain to close");
        // Thirty more frames give a second finish message or a late log entry time to appear
        // before the checks.
        session.Step(30);

        Assert.Equal(1, finished);
        Assert.Equal([ContentRegistry.FIRST_SCENE, ContentRegistry.LOGIN_SCENE, ContentRegistry.GAME_SCENE], scenes);
        Assert.Null(session.Engine.Scenes.Find(ContentRegistry.FIRST_SCENE));
        Assert.Null(session.Engine.Scenes.Find(ContentRegistry.LOGIN_SCENE));
        Assert.NotNull(GameCtrl.Loader);
        Assert.Equal((WebCtrl.LoginStatus.NotLoggedIn, "anon", false), (WebCtrl.Instance!.UserStatus, WebCtrl.Instance.UserID, WebCtrl.Instance.Connected));
        // The connector stands with the online session, untouched by an offline boot.
        Assert.Same(WebCtrl.Instance.SceneObject, MiradorConnector.instance!.SceneObject);
        Assert.False(MiradorConnector.instance.isConfigured || MiradorConnector.instance.isConnected);

        // Texts resolve in English, and the click verbs name the locale's words.
        StringMgr strings = StringMgr.Instance!;
        Assert.Equal("en", DataCtrl.Locale!.Code);
        // Translations are looked up by the hash of their key, so the readable key is hashed
        // first.
        Assert.True(strings.TryTranslate(StringMacros.StringToHash("UI/Title/NewGame"), out string newGame));
        Assert.Equal("New Game", newGame);
        Assert.True(strings.TryTranslate(0x728A6BD6, out string verb));
        Assert.Equal("click", verb);
        // The curtain's caption was set when the locale loaded.
        Assert.Equal("Loading...", curtain.SceneObject.GetInChildren<Stage.UI.UIText>(inIncludeInactive: true)!.Text);
        Assert.Empty(session.Log.Problems);
        Assert.Empty(session.Log.Warnings);
    }
}
