using ORVEN.Audio;
using ORVEN.Core;
using ORVEN.Messaging;
using Stage;
using Stage.Routines;

namespace ORVEN.Tests.Core;

/// <summary>The office world of the game scene (no objects of its own yet), given objects by the test.</summary>
[Collection("Engine")]
public sealed class WorldCtrlTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Refresh_BringsTheObjectsUpOneAFrame_AndAnnouncesTheFrameAfterTheLast_UnloadTakesThemDownAtOnce(int inObjects)
    {
        using var kit = new FlowKit();
        WorldCtrl world = GameCtrl.World!;
        SceneObject[] office = Enumerable.Range(0, inObjects).Select(i => new SceneObject("Office " + i)).ToArray();
        foreach (SceneObject part in office)
            part.SetActive(false);
        world.m_WorldObjects = office.Select(o => (Transform?)o.Transform).ToArray();
        int loading = -1, refreshed = -1;
        var activeBy = new List<int>();
        Messenger ears = Messenger.Require(new SceneObject("Ears"));
        ears.Register(WorldCtrl.MsgInput_LoadingWorld, () => loading = Clock.FrameCount);
        ears.Register(WorldCtrl.MsgInput_RefreshWorld, () => refreshed = Clock.FrameCount);

        // The first refresh loads the game's views; the second finds them loaded.
        Run(kit, world);
        world.Unload();
        loading = refreshed = -1;
        Run(kit, world, () => activeBy.Add(office.Count(o => o.ActiveSelf)));

        // A frame after the views, then one per object: n objects take n + 1 frames.
        Assert.Equal(inObjects + 1, refreshed - loading);
        Assert.Equal(Enumerable.Range(0, inObjects + 1), activeBy.Distinct());
        Assert.Equal(AudioResource.EVENTS.GAME_AMBIENCE_MAIN, (int)world.Ambience.GetEventID());

        world.Unload();

        // All in the same frame.
        Assert.All(office, o => Assert.False(o.ActiveSelf));
        Assert.False(world.Ambience.Exists());
    }

    private static void Run(FlowKit inKit, WorldCtrl inWorld, Action? inEachFrame = null)
    {
        Routine refresh = Routine.Start(inWorld.Refresh());
        inKit.Session.StepUntil(() =>
        {
            inEachFrame?.Invoke();
            return !refresh.IsRunning;
        }, 300, "the refresh");
    }
}
