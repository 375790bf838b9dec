using System.Collections;
using ORVEN.Autoplay;
using ORVEN.Content;
using ORVEN.Core;
using ORVEN.UI.Screens;
using ORVEN.Core.Content;
using ORVEN.Core.State;
using ORVEN.Messaging;
using ORVEN.World.Avatar;
using Stage;
using Stage.Routines;
using Stage.Testing;

namespace ORVEN.EndToEnd;

/// <summary>The game as a player starts it, from the real first scene to the game scene.</summary>
internal static class TheGame
{
    /// <summary>
    /// The start-up to the title, with the scene players of the automatic player (the store's, the
    /// newspaper's, the tutorial's, the certificate's, the roundup's, the story's) at work; the screens' other
    /// players act only when the caller gives its own automatic player a turn each frame.
    /// </summary>
    public static void StartUp(EngineSession inSession, AutoPlayer? inPlayer = null)
    {
        ContentRegistry.RegisterAll(inSession.Engine);
        AsyncOperation first = ContentRegistry.LoadFirstScene(inSession.Engine);
        if (inPlayer is not null)
            inPlayer.Start();
        else
        {
            using var scenePlayers = new AutoPlayer(TextWriter.Null);
            scenePlayers.Start();
        }
        // The player at the office, who serves the day's clients (the tutorial's first day waits for a won case).
        ScriptedPlayer.Playing = true;
        inSession.StepUntil(() => first.IsDone, 5, "the first scene");
        Preloader preloader = SceneObject.Find(FirstScene.PRELOADER)!.Get<Preloader>()!;
        inSession.StepUntil(() => preloader.IsFinished, 900, "the start-up");
        inSession.Step(3);
    }

    /// <summary>A new game with the first partner of the content, saved and made the running game, as the flow does.</summary>
    public static SaveState PlayNewGame(EngineSession inSession)
    {
        LawyerData partner = DataCtrl.DB!.Lawyers.First(l => l!.PotentialPartner)!;
        SaveState game = SaveState.CreateNew(new SaveCreationParams(GameMode.ORVEN)
        {
            Firm = { Player = new AvatarData("Pat", "Doe"), Partner = partner, Prestige = DataCtrl.Config!.StartingPrestige },
        });
        Run(inSession, DataCtrl.Save!.NewData(game), "the new game's save");
        GameCtrl.Session!.SetState(game);
        return game;
    }

    /// <summary>
    /// The game as the host plays it, from the real first scene through the title and the wizard (a
    /// new full game) to the first working day's start. The caller disposes of the player.
    /// </summary>
    public static AutoPlayer PlayToTheFirstWorkingDay(EngineSession inSession)
    {
        var player = new AutoPlayer(TextWriter.Null);
        player.Title.Decide = _ => player.Title.Visits == 1 ? TitlePlayer.Choice.NewGame(GameMode.ORVEN) : TitlePlayer.Choice.Stay;
        ContentRegistry.RegisterAll(inSession.Engine);
        ContentRegistry.LoadFirstScene(inSession.Engine);
        player.Start();
        inSession.StepUntil(() =>
        {
            player.Frame();
            DayCtrl? day = GameCtrl.Day;
            return day != null && day.IsDayRunning;
        }, 20000, "the first working day");
        return player;
    }

    /// <summary>
    /// The content registration for a host run that also listens to the game: once the bus has
    /// started (with the first scene's data root), <paramref name="inListen"/> gets a messenger on
    /// an object that lives across scenes.
    /// </summary>
    public static Action<Engine> ContentAndEars(Action<Messenger> inListen) => inEngine =>
    {
        ContentRegistry.RegisterAll(inEngine);
        bool listening = false;
        inEngine.Scenes.ActiveSceneChanged += (_, _) =>
        {
            if (listening || !Messenger.IsInitialized())
                return;
            listening = true;
            var ears = new SceneObject("Host run's ears");
            ears.KeepAcrossScenes();
            inListen(Messenger.Require(ears));
        };
    };

    /// <summary>Runs an operation's wait to its end.</summary>
    public static void Run(EngineSession inSession, IEnumerator inWait, string inWhat = "the save operation", int inMaxFrames = 30)
    {
        Routine routine = Routine.Start(inWait);
        inSession.StepUntil(() => !routine.IsRunning, inMaxFrames, inWhat);
    }
}
