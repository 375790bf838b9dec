/*
 * Checks the player's character in an office: drinks and the slow motion, the walks that clicks
 * start, its place at the start of a day, and the client it takes along. The tests send the
 * messages that clicks and stations lead to, step frames until the player has acted, then read its
 * state and the messages heard. Lists from Office.Frames and Office.Hear go on filling, so they
 * are taken before the messages they are to catch. Walks started by a click need DayStart first;
 * drinks and the dialog's answers do not.
 */
using System.Numerics;
using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Frontend;
using ORVEN.Messaging;
using ORVEN.Simulation;
using ORVEN.Simulation.Nav;
using ORVEN.Tests.World;
using ORVEN.World;
using ORVEN.World.Avatar;
using Stage;
using static ORVEN.UI.Screens.ClientLawyerView;

namespace ORVEN.Tests.Simulation;

/// <summary>
/// Tests of one xUnit collection run one after another, which they must here: Engine.Current, Clock
/// and AudioEngine are static, and a time scale or audio state set by one test would show in
/// another.
/// </summary>
[Collection("Engine")]
public sealed class PlayerCtrlTests : IDisposable
{
    /// <summary>
    /// Not readonly: xUnit makes an instance per test, so each starts with a fresh kit, but the
    /// test of the refreshed world replaces it. Player and Dispose read the field each time and so
    /// reach the replacement.
    /// </summary>
    private PlayerKit m_Kit = new();

    public void Dispose() => m_Kit.Dispose();

    private PlayerCtrl Player => m_Kit.Player;

    private static float WorldScale => Engine.Current.Routines.GetGroupTimeScale((int)ObjectLayer.World);

    // ---- drinks ----

    [Fact]
    public void TenCoffeesInARow_StartTheSlowMotion_WithItsScalesPitchAndState_AndTheFifthToNinthHint()
    {
        SpeedBuffCtrl coffee = m_Kit.Station(SpeedBuffCtrl.ItemType.Coffee);
        List<int> hints = m_Kit.Office.Frames(PlayerCtrl.MsgOutput_OnSlowdownHint);
        List<int> slowdowns = m_Kit.Office.Frames(PlayerCtrl.MsgOutput_OnSlowdown);
        for (int cup = 1; cup <= 9; cup++)
        {
            m_Kit.Drink(coffee);
            // The cups are 1.9 seconds apart, just inside the two seconds after which the count
            // starts again, so nine of them count to nine.
            m_Kit.Session.StepSeconds(1.9f);
        }
        Assert.Equal(9, Player.ConsecutiveCupsOfCoffee);
        Assert.False(Player.SlowMo);

        m_Kit.Drink(coffee);
        int slowMoStarts = DisplayKit.Playing(AudioResource.EVENTS.GAME_SLOW_MO_START);
        m_Kit.Session.Step();

        Assert.True(Player.SlowMo);
        Assert.Equal(2, slowMoStarts);
        Assert.Equal(0.25f, WorldScale);
        // The player's own 4 undoes the world's quarter: it moves at full speed through the slowed office.
        Assert.Equal(1f, Engine.Current.Routines.GetEffectiveTimeScale(Player), 4);
        IAudioVoice voice = Player.Display!.Audio!.Voice;
        Assert.Equal((2.6666667f, 4f), (voice.GetPitch(), voice.GetTimeScale()));
        Assert.Equal((int)AudioResource.PARAMS.COFFEE.VALUE.YES, AudioEngine.Params.GetState(AudioResource.PARAMS.COFFEE.GROUP));
        Assert.Equal(5, hints.Count);
        Assert.Single(slowdowns);
    }

    [Theory]
    [InlineData(1.98f, 2)]
    [InlineData(2.02f, 1)]
    [InlineData(5f, 1)]
    public void CupGap_OfTwoSecondsOrMoreOfUnscaledTime_StartsTheCountAgain(float inGap, int inCount)
    {
        // The boost of 30 seconds outlasts the longest gap, 5, so a count that starts again is due
        // to the gap and not to the boost's end, which clears it too.
        SpeedBuffCtrl coffee = m_Kit.Station(SpeedBuffCtrl.ItemType.Coffee, inBoost: 30f);
        m_Kit.Drink(coffee);
        // Time slowed for the whole world does not stretch the gap: the count goes by the engine's unscaled clock.
        Clock.TimeScale = 0.1f;
        // The second cup is handed over a frame after it is given.
        m_Kit.Session.Dt = inGap - 0.05f;
        // One long frame holds the gap but for the last 0.05, which the next drink adds: 1.93 +
        // 0.05 = 1.98 still counts on to 2, while 1.97 + 0.05 = 2.02 starts again at 1. By the
        // slowed clock, 5 seconds would be 0.5 and would count on.
        m_Kit.Session.Step();
        m_Kit.Session.Dt = 0.05f;
        m_Kit.Drink(coffee);
        Clock.TimeScale = 1f;
        Assert.Equal(inCount, Player.ConsecutiveCupsOfCoffee);
    }

    [Fact]
    public void CoffeesDuringTheSlowMotion_RenewTheBoost_WithoutCounting_AndWaterNeitherCountsNorResets()
    {
        SpeedBuffCtrl coffee = m_Kit.Station(SpeedBuffCtrl.ItemType.Coffee);
        SpeedBuffCtrl water = m_Kit.Station(SpeedBuffCtrl.ItemType.Water, inBoost: 3f);
        for (int cup = 0; cup < 3; cup++)
            m_Kit.Drink(coffee);
        m_Kit.Drink(water);
        Assert.Equal(3, Player.ConsecutiveCupsOfCoffee);
        // A new drink replaces the time left even when its own is shorter: 3 seconds of water
        // where nearly 8 of coffee remained.
        Assert.InRange(Player.SpeedBuffDurationRemaining, 2.9f, 3f);
        for (int cup = 0; cup < 7; cup++)
            m_Kit.Drink(coffee);
        // 3 cups before the water and 7 after it make 10. Had the water cleared the count, it
        // would stand at 7 and no slow motion would start.
        Assert.True(Player.SlowMo);

        // Longer than the two seconds that start the count again outside the slow motion, but
        // short of the boost's 8, so the next cup meets a slow motion still running: the count
        // stays at 10 and the boost goes back to 8.
        m_Kit.Session.StepSeconds(3f);
        m_Kit.Drink(coffee);
        Assert.Equal(10, Player.ConsecutiveCupsOfCoffee);
        Assert.InRange(Player.SpeedBuffDurationRemaining, 7.9f, 8f);
        Assert.Equal(1.5f, Player.Navigator!.SpeedMultiplier);
    }

    [Fact]
    public void EightSecondBoost_PulsesFiveTimesBeforeItsEnd_TheLastUnderASecond_NoneAtZero_ThenEndsEverything()
    {
        SpeedBuffCtrl coffee = m_Kit.Station(SpeedBuffCtrl.ItemType.Coffee);
        var pulses = new List<float>();
        Messenger.Require(new SceneObject("Coffee effect")).Register(PlayerCtrl.MsgOutput_OnSlowdownPreEndPulse,
            () => pulses.Add(Player.SpeedBuffDurationRemaining));
        List<int> ended = m_Kit.Office.Frames(PlayerCtrl.MsgOutput_OnSpeedBoostEnd);
        for (int cup = 0; cup < 10; cup++)
            m_Kit.Drink(coffee);
        List<int> slowdownEnds = m_Kit.Office.Frames(PlayerCtrl.MsgOutput_OnSlowdownEnd);
        m_Kit.Session.StepUntil(() => !Player.HasSpeedBuff, 400, "the boost to end");
        // One frame more, so that the messages sent at the end are heard before they are counted.
        m_Kit.Session.Step();

        Assert.Equal(5, pulses.Count);
        // Cut to whole seconds, the time left at the pulses reads 4 down to 0: a pulse at 4.95
        // would give 4, and a last one at 0.95 gives 0 while still above zero.
        Assert.Equal(new[] { 4, 3, 2, 1, 0 }, pulses.Select(p => (int)p));
        Assert.All(pulses, p => Assert.True(p > 0f));
        Assert.Single(ended);
        Assert.Single(slowdownEnds);
        Assert.False(Player.SlowMo);
        Assert.Equal(0, Player.ConsecutiveCupsOfCoffee);
        Assert.Equal(1f, Player.Navigator!.SpeedMultiplier);
        Assert.Equal(1f, WorldScale);
        // Both scales have to go: with the world back at 1 and the player's own 4 kept, this would
        // read 4.
        Assert.Equal(1f, Engine.Current.Routines.GetEffectiveTimeScale(Player));
        Assert.Equal((1f, 1f), (Player.Display!.Audio!.Voice.GetPitch(), Player.Display.Audio.Voice.GetTimeScale()));
        Assert.Equal((int)AudioResource.PARAMS.COFFEE.VALUE.NO, AudioEngine.Params.GetState(AudioResource.PARAMS.COFFEE.GROUP));
    }

    // ---- walks ----

    [Fact]
    public void ClicksBeforeTheDayAndAfterIt_MoveNobody()
    {
        ClientCtrl client = m_Kit.Office.Seated();
        m_Kit.Office.Send(ClientCtrl.MsgOutput_Clicked, client);
        m_Kit.Session.Step(2);
        Assert.False(Player.IsActing);

        m_Kit.DayStart();
        m_Kit.DayEnd();
        m_Kit.Office.Send(ClientCtrl.MsgOutput_Clicked, client);
        m_Kit.Office.Send(FloorRegion.MsgOutput_Clicked, m_Kit.Office.Centre('a'));
        m_Kit.Session.Step(2);
        Assert.False(Player.IsActing);
        Assert.False(Player.Navigator!.IsMoving);
    }

    [Fact]
    public void ClickedClient_IsWalkedTo_AndGetsThePlayersInteraction()
    {
        m_Kit.DayStart();
        ClientCtrl client = m_Kit.Office.Seated();
        m_Kit.Office.Send(ClientCtrl.MsgOutput_Clicked, client);
        m_Kit.Session.StepUntil(() => m_Kit.Dialog != null, 300, "the dialog to open");

        Assert.Equal(client.Navigator!.FollowerNode, Player.Navigator!.CurrentNode);
        Assert.Same(client, m_Kit.Dialog!.CurrentRequest.Client);
        Assert.Same(Player, m_Kit.Dialog.CurrentRequest.Player);
    }

    [Fact]
    public void WalkToAClientThatStartsRaging_StopsWithoutAnInteraction()
    {
        m_Kit.DayStart();
        ClientCtrl client = m_Kit.Office.Seated();
        m_Kit.Office.Send(ClientCtrl.MsgOutput_Clicked, client);
        m_Kit.Session.StepUntil(() => Player.Navigator!.IsMoving, 10, "the player to set off");
        // Patience at 0 makes the client rage while the player is on its way; the walk has to
        // notice this while moving, not only when it arrives.
        client.UpdatePatience(0f);
        m_Kit.Session.StepUntil(() => !Player.IsActing, 40, "the walk to stop");

        Assert.False(Player.Navigator!.IsMoving);
        // Shows that the walk was broken off: one that had reached the client would have ended on
        // this node.
        Assert.NotEqual(client.Navigator!.FollowerNode, Player.Navigator.CurrentNode);
        m_Kit.Session.StepSeconds(1f);
        Assert.Empty(m_Kit.Office.Opened);
    }

    [Fact]
    public void ClientAboutToRageOut_GetsASecondOfGrace_WhenThePlayerIsNearlyThere()
    {
        m_Kit.DayStart();
        ClientCtrl client = m_Kit.Office.Seated();
        // Switched off, so that the patience set next does not run down during the walk and end in
        // a rage before the player is near.
        client.SetPatienceEnabled(false);
        client.UpdatePatience(0.9f);
        m_Kit.Office.Send(ClientCtrl.MsgOutput_Clicked, client);
        m_Kit.Session.StepUntil(() => client.GracePatience > 0f, 300, "the grace");

        // Read on the frame it is given, before any of it is used up: the grace comes while the
        // player still walks, with less than a second of path left.
        Assert.Equal(1f, client.GracePatience);
        Assert.True(Player.Navigator!.GetTimeRemainingOnPath() < 1f);
        Assert.True(Player.Navigator.IsMoving);
    }

    [Fact]
    public void FloorClick_WalksToTheNodeClicked()
    {
        m_Kit.DayStart();
        Vector3 target = m_Kit.Office.Centre('x');
        m_Kit.ClickFloor(target + new Vector3(0.2f, 0f, 0.1f));
        m_Kit.Session.StepUntil(() => !Player.IsActing, 400, "the walk");
        Assert.Equal(m_Kit.Office.Node('x'), Player.Navigator!.CurrentNode);
        // The click lay 0.2 and 0.1 off the centre, yet the player stands exactly on it: the goal
        // is the node, not the point clicked.
        Assert.Equal(target, Player.Transform.Position);
    }

    [Fact]
    public void GenericTarget_IsWalkedTo_FacedTheWayItAsks_AndGetsTheInteraction()
    {
        m_Kit.DayStart();
        var prop = new SceneObject("Prop");
        prop.Transform.Position = m_Kit.Office.Centre('b') + new Vector3(0f, 0f, -1f);
        prop.Add<PlayerTargetEffectSettings>().TargetOrientation = AvatarOrientation.North;
        var reached = new List<PlayerCtrl>();
        Messenger.Require(prop).Register<PlayerCtrl>(PlayerCtrl.MsgInput_Interact, reached.Add);
        m_Kit.Office.Send(PlayerCtrl.MsgInput_ClickedGenericTarget, prop.Transform);
        m_Kit.Session.StepUntil(() => reached.Count > 0, 400, "the player to reach the prop");

        Assert.Same(Player, reached[0]);
        Assert.Equal(AvatarOrientation.North, Player.Display!.Avatar!.Orientation);
    }

    [Fact]
    public void GenericTargetOffTheGrid_EndsTheWalkAtOnceWithoutMoving()
    {
        m_Kit.DayStart();
        Vector3 start = Player.Transform.Position;
        var prop = new SceneObject("Far away");
        prop.Transform.Position = new Vector3(-50f, 0f, 50f);
        int reached = 0;
        Messenger.Require(prop).Register(PlayerCtrl.MsgInput_Interact, () => reached++);
        m_Kit.Office.Send(PlayerCtrl.MsgInput_ClickedGenericTarget, prop.Transform);
        // The player has no way there, so the walk is over at once; the prop still gets its
        // interaction, which therefore does not prove that the player arrived.
        m_Kit.Session.StepUntil(() => reached > 0, 10, "the walk to end");
        Assert.Equal(start, Player.Transform.Position);
    }

    [Fact]
    public void TutorialWalk_CrossesTheClientsFloorOnlyWhileItLasts_AndAnnouncesItsEnd()
    {
        List<int> walkedIn = m_Kit.Office.Frames(PlayerCtrl.MsgOutput_IntroWalkedIntoOffice);
        NodeFilter before = Player.Navigator!.NodeFilter;
        m_Kit.Office.Send(TutorialCtrl.MsgOutput_PlayerWalkTo, m_Kit.Office.Centre('e'));
        m_Kit.Session.Step();
        Assert.Equal(NodeFilter.NPC | NodeFilter.Player, Player.Navigator.NodeFilter);

        m_Kit.Session.StepUntil(() => walkedIn.Count > 0, 400, "the walk into the office");
        // Left widened, the filter would let later walks lead the player over the clients' floor.
        Assert.Equal(before, Player.Navigator.NodeFilter);
        Assert.Equal(m_Kit.Office.Centre('e'), Player.Transform.Position);
    }

    // ---- the world ----

    [Theory]
    [InlineData(0, 's', AvatarOrientation.East)]
    [InlineData(1, 'p', AvatarOrientation.West)]
    [InlineData(4, 'p', AvatarOrientation.West)]
    public void RefreshedWorld_PutsThePlayerAtTheClientsSpawnOnTheFirstDay_ElseAtItsStart(int inDay, char inPlace, AvatarOrientation inFacing)
    {
        m_Kit.Dispose();
        m_Kit = new PlayerKit(inDay: inDay);
        Assert.Equal(m_Kit.Office.Centre(inPlace), Player.Transform.Position);
        Assert.Equal(inFacing, Player.Display!.Avatar!.Orientation);
        Assert.Equal(1f, Player.Navigator!.SpeedMultiplier);
    }

    [Fact]
    public void NextDay_PutsThePlayerBackAtItsStart_AndTheDaysEndOrTheWorldsUnloadEndTheBoost()
    {
        m_Kit.DayStart();
        m_Kit.ClickFloor(m_Kit.Office.Centre('x'));
        m_Kit.Session.StepUntil(() => !Player.IsActing, 400, "the walk");
        m_Kit.Office.Send(FlowCtrl.MsgOutput_OnNextDay);
        m_Kit.Session.Step();
        Assert.Equal(m_Kit.Office.Centre('p'), Player.Transform.Position);
        Assert.Equal(AvatarOrientation.West, Player.Display!.Avatar!.Orientation);

        SpeedBuffCtrl water = m_Kit.Station(SpeedBuffCtrl.ItemType.Water);
        m_Kit.Drink(water);
        m_Kit.DayEnd();
        Assert.False(Player.HasSpeedBuff);
        // A second drink, because the day's end has already taken the first boost and the unload
        // would have nothing left to end.
        m_Kit.Drink(water);
        m_Kit.Office.Send(WorldCtrl.MsgInput_UnloadWorld);
        Assert.False(Player.HasSpeedBuff);
        Assert.Null(Player.Display.Avatar);
    }

    // ---- the carried client ----

    [Theory]
    [InlineData(AvatarOrientation.East, 4, 2, 3, 2)]
    [InlineData(AvatarOrientation.South, 4, 2, 4, 1)]
    [InlineData(AvatarOrientation.West, 4, 2, 5, 2)]
    [InlineData(AvatarOrientation.North, 4, 2, 4, 3)]
    [InlineData(AvatarOrientation.Invalid, 4, 2, 4, 2)]
    // At the edges the cell behind is off the grid: the player's own cell.
    [InlineData(AvatarOrientation.East, 0, 2, 0, 2)]
    [InlineData(AvatarOrientation.West, 9, 2, 9, 2)]
    [InlineData(AvatarOrientation.South, 4, 0, 4, 0)]
    [InlineData(AvatarOrientation.North, 4, 6, 4, 6)]
    public void CellBehindThePlayer_FollowsItsFacing_AndStaysOnTheGrid(AvatarOrientation inFacing, int inX, int inY, int outX, int outY)
    {
        // Cells are numbered row by row: (4, 2) is 2 * 10 + 4 = 24, and behind a player facing
        // east lies 23. In the first column plain subtraction would go wrong: from (0, 2), cell
        // 20, it gives 19, the last cell of row 1, so the player's own cell is expected instead.
        const int WIDTH = 10, HEIGHT = 7;
        Assert.Equal(outY * WIDTH + outX, PlayerCtrl.CellBehind(inY * WIDTH + inX, WIDTH, HEIGHT, inFacing));
    }

    [Fact]
    public void FollowerNode_IsRefreshedAsThePlayerWalksAndTurns()
    {
        m_Kit.DayStart();
        m_Kit.ClickFloor(m_Kit.Office.Centre('x'));
        m_Kit.Session.StepUntil(() => !Player.IsActing, 400, "the walk");
        // Walked west to the first column: the cell behind (east) is on the grid.
        int node = Player.Navigator!.CurrentNode;
        Assert.Equal(AvatarOrientation.West, Player.Display!.Avatar!.Orientation);
        Assert.Equal(node + 1, Player.Navigator.FollowerNode);

        // Only the facing changes here, not the node: behind a player facing east in the first
        // column there is no cell, so turning alone must bring the follower node to the player's
        // own.
        Player.Display.Orient(AvatarOrientation.East);
        Assert.Equal(node, Player.Navigator.FollowerNode);
    }

    [Fact]
    public void FindLawyerForASecondClient_DismissesTheFirst()
    {
        ClientCtrl first = m_Kit.Office.Seated("S1");
        ClientCtrl second = m_Kit.Office.Seated("S2");
        List<ClientCtrl> dismissed = m_Kit.Office.Hear(MsgInput_Dismiss);
        Answer(first, Button.FindLawyer);
        Assert.Same(first, Player.CurrentClient);

        Answer(second, Button.FindLawyer);
        Assert.Same(second, Player.CurrentClient);
        Assert.Same(first, Assert.Single(dismissed));
        Assert.Null(first.FollowingPlayer);
        Assert.Equal("WaitInPlace", first.CurrentActionName);
        Assert.Same(Player, second.FollowingPlayer);
    }

    [Theory]
    [InlineData(Button.Cancel, true, false)]
    [InlineData(Button.FindLawyer, true, false)]
    [InlineData(Button.NoMatch, true, false)]
    [InlineData(Button.Match, false, false)]
    [InlineData(Button.NoRight, false, true)]
    [InlineData(Button.Wait, false, true)]
    [InlineData(Button.ComeBackTomorrow, false, true)]
    public void AnswerAboutTheCarriedClient_KeepsIt_OrLetsItGo(Button inButton, bool inbKept, bool inbDismissed)
    {
        ClientCtrl client = m_Kit.Office.Seated();
        Answer(client, Button.FindLawyer);
        // Listened to only from here on, so that the first answer, which made this client the
        // carried one, does not add to the counts.
        List<ClientCtrl> summoned = m_Kit.Office.Hear(MsgInput_SummonMinimized);
        List<ClientCtrl> dismissed = m_Kit.Office.Hear(MsgInput_Dismiss);
        int goToSeat = m_Kit.Office.Count(client, ClientCtrl.MsgOutput_OnGoToSeat);

        Player.ProcessClientPanelResult(new Response(Player, client, null, inButton, null));
        m_Kit.Session.Step();

        Assert.Equal(inbKept, Player.HasClient);
        Assert.Equal(inbKept ? 1 : 0, summoned.Count);
        // A kept client's card is summoned again, one let go of has it dismissed. Match does that
        // too, though inbDismissed is false for it: that flag stands for the client's own
        // OnGoToSeat message, counted below.
        Assert.Equal(inbKept ? 0 : 1, dismissed.Count);
        // Let go of with a dismissal, the client waits where it stands.
        Assert.Equal(inbDismissed ? goToSeat + 1 : goToSeat, m_Kit.Office.Count(client, ClientCtrl.MsgOutput_OnGoToSeat));
    }

    [Fact]
    public void AnswerAboutAnotherClient_BringsTheCarriedOnesCardBack()
    {
        ClientCtrl carried = m_Kit.Office.Seated("S1");
        ClientCtrl other = m_Kit.Office.Seated("S2");
        Answer(carried, Button.FindLawyer);
        List<ClientCtrl> summoned = m_Kit.Office.Hear(MsgInput_SummonMinimized);
        // Wait would let go of the carried client if it were about that one, but the response
        // names the other, so the carried client stays and only its card comes back.
        Player.ProcessClientPanelResult(new Response(Player, other, null, Button.Wait, null));
        m_Kit.Session.Step();

        Assert.Same(carried, Assert.Single(summoned));
        Assert.Same(carried, Player.CurrentClient);
    }

    // The dialog's answer to the player and the client, clicked on the dialog.
    private void Answer(ClientCtrl inClient, Button inButton)
    {
        // Sent to the client as if the player had just reached it, so neither a walk nor a started
        // day is needed.
        m_Kit.Office.Send(inClient, PlayerCtrl.MsgInput_Interact, Player);
        m_Kit.Session.StepUntil(() => m_Kit.Dialog != null, 5, "the dialog");
        m_Kit.Answer(inButton);
        m_Kit.Session.Step(3);
    }
}
