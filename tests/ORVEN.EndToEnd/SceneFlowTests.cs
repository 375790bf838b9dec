/*
 * Drives the game's loader from the first scene to the login scene and on to the game scene, with
 * the loading curtain opened and closed on the way. A routine does the loading and adds a line to
 * a shared list after each wait, while the test steps frames until the routine ends. The test then
 * compares that list and checks which scenes remain.
 */
using System.Collections;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.Messaging;
using ORVEN.UI;
using Stage;
using Stage.Routines;
using Stage.Testing;

namespace ORVEN.EndToEnd;

[Collection("Engine")]
public sealed class SceneFlowTests
{
    [Fact]
    public void FirstScene_ToLogin_ToGame_ThroughTheGameLoader_WithTheCurtain()
    {
        using var session = new EngineSession();
        Messenger.Initialize();
        ContentRegistry.RegisterAll(session.Engine);
        AsyncOperation first = ContentRegistry.LoadFirstScene(session.Engine);
        session.StepUntil(() => first.IsDone, 5, "the first scene");

        // Both are looked up while the first scene is still loaded, because the routine goes on
        // using them after that scene has gone.
        GameLoader loader = SceneObject.Find(FirstScene.LOADER)!.Get<GameLoader>()!;
        LoadingViewStandIn curtain = SceneObject.Find(FirstScene.CURTAIN)!.Get<LoadingViewStandIn>()!;
        var steps = new List<string>();
        Routine boot = Routine.Start(Boot());

        session.StepUntil(() => !boot.IsRunning, 600, "the scene flow");

        Assert.Equal([
            $"{ContentRegistry.LOGIN_SCENE} active, curtain open in Splash",
            "curtain closed",
            "curtain open in Logo",
            $"{ContentRegistry.GAME_SCENE} active, curtain open in Logo",
        ], steps);
        // CloseNoWait lets the routine end without waiting for the curtain, so the closing gets up
        // to five more frames here.
        session.StepUntil(() => !curtain.IsOpen, 5, "the curtain to close");
        Assert.True(loader != null);
        Assert.Null(session.Engine.Scenes.Find(ContentRegistry.FIRST_SCENE));
        Assert.Null(session.Engine.Scenes.Find(ContentRegistry.LOGIN_SCENE));
        Assert.NotNull(SceneObject.Find(GameScene.TITLE_VIEWS));
        Assert.Empty(session.Log.Problems);

        // The routine lives on no scene object, as the start-up's does on a kept one.
        IEnumerator Boot()
        {
            yield return loader.LoadScene(ContentRegistry.LOGIN_SCENE, LoadingView.Display.Splash);
            steps.Add(Seen());
            yield return LoadingView.Close();
            steps.Add(curtain.IsOpen ? "curtain still open" : "curtain closed");
            yield return LoadingView.Open(LoadingView.Display.Logo);
            steps.Add("curtain open in " + curtain.Look);
            yield return loader.LoadScene(ContentRegistry.GAME_SCENE, LoadingView.Display.Logo);
            steps.Add(Seen());
            LoadingView.CloseNoWait();
        }

        // A failed load is recorded as "load failed", so it breaks the comparison of the steps at
        // the point where it happened.
        string Seen() => loader.HasError
            ? "load failed"
            : $"{session.Engine.Scenes.Active.Name} active, curtain {(curtain.IsOpen ? "open in " + curtain.Look : "closed")}";
    }
}
