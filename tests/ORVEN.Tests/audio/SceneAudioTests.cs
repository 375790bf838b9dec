/*
 * Tests the scene side of the audio system: AudioObject, which posts events for a scene object and
 * can redirect them to another bus, and AudioPlayer, which posts its event when a chosen trigger
 * fires. Most tests boot a bank with a single looping door event, build a scene object, raise a
 * callback on it and then count the instances on a bus or inspect the player's current handle. Two
 * tests start the engine by hand instead, because they need triggers to fire while the banks are
 * still loading. The engine and manager are static, so a session must be open before anything is
 * posted.
 */
using ORVEN.Audio;
using ORVEN.Audio.Format;
using Stage;
using Stage.Physics;
using Stage.Testing;

namespace ORVEN.Tests.Audio;

[Collection("Engine")]
public sealed class SceneAudioTests
{
    private const int DOOR = 701;

    private static BankData DoorBank()
    {
        // The loop keeps a posted door listed on its bus until something stops it, so the bus
        // counts below show how many posts went through.
        EventData door = AudioFixture.Event(DOOR, AudioFixture.WORLD_BUS, AudioFixture.Track("door"));
        door.Loop = true;
        return AudioFixture.Bank(
            new[] { AudioFixture.Bus(AudioFixture.WORLD_BUS), AudioFixture.Bus(AudioFixture.UI_BUS) },
            new[] { door },
            new[] { AudioFixture.Sample("door") });
    }

    private static AudioPlayer Player(SceneObject inObject, AudioTrigger.EventType inType, AudioTrigger.EventMode inMode, AudioPlayer.PlaybackMode inLimit = AudioPlayer.PlaybackMode.AllowMultiple)
    {
        // The fields must be set before the component wakes. Otherwise a player of type Enabled
        // would meet its trigger with no event or mode chosen. The suspension ends as the method
        // returns.
        using (Lifecycle.Suspend())
        {
            AudioPlayer player = inObject.Add<AudioPlayer>();
            player.m_Event = DOOR;
            player.m_EventType = inType;
            player.m_Mode = inMode;
            player.m_Limit = inLimit;
            return player;
        }
    }

    /// <summary>
    /// Counts instances on the world bus only; a door sent to the UI bus by an override is not
    /// included.
    /// </summary>
    private static int Playing(AudioMgr inManager) => inManager.MasterBank.GetBus(AudioFixture.WORLD_BUS)!.Events.Count;

    [Fact]
    public void Params_IsMadeOnce_AndReadsTheGlobalValuesUntilWritten()
    {
        using var session = new EngineSession();
        AudioFixture.Boot(session, DoorBank());
        AudioObject source = new SceneObject("Char").Add<AudioObject>();

        Assert.Same(source.Params, source.Params);
        // The object's own set has the master set as its parent, which is where a value not
        // written locally is read from.
        Assert.Same(AudioMgr.Get().MasterParams, ((AudioParamSet)source.Params).Parent);
        // Require must find the component that is already there; the count on the next line shows
        // that it did not add a second one.
        Assert.Same(source, AudioObject.Require(source.SceneObject));
        Assert.Single(Enumerable.Range(0, source.SceneObject.ComponentCount).Select(source.SceneObject.GetComponentAt).OfType<AudioObject>());
    }

    [Fact]
    public void BusOverride_RoutesLaterPosts_AndClearingItRestoresTheEventsBus()
    {
        using var session = new EngineSession();
        AudioMgr manager = AudioFixture.Boot(session, DoorBank());
        AudioObject door = new SceneObject("Door").Add<AudioObject>();

        door.BusOverride = AudioFixture.UI_BUS;
        door.PostEvent(DOOR);
        // The bus is chosen at the moment of posting. Clearing the override affects the second
        // door only, and the first stays on the UI bus.
        door.BusOverride = AudioBusID.Null;
        door.PostEvent(DOOR);

        Assert.Single(manager.MasterBank.GetBus(AudioFixture.UI_BUS)!.Events);
        Assert.Single(manager.MasterBank.GetBus(AudioFixture.WORLD_BUS)!.Events);
    }

    [Fact]
    public void BusOverrideNamingNoBus_WarnsAndPostsOnTheEventsOwnBus()
    {
        using var session = new EngineSession();
        AudioMgr manager = AudioFixture.Boot(session, DoorBank());
        AudioObject door = new SceneObject("Door").Add<AudioObject>();
        // The bank has no bus 999. The bad ID must cost a warning but not the sound, which falls
        // back to the bus named in the event.
        door.BusOverride = 999;

        AudioHandle handle = door.PostEvent(DOOR);

        Assert.True(session.Log.Contains("Unable to find bus with ID 999"));
        Assert.True(handle.Exists());
        Assert.Single(manager.MasterBank.GetBus(AudioFixture.WORLD_BUS)!.Events);
    }

    [Fact]
    public void PlayOnceTrigger_FiringWhileBanksLoad_ExecutesOnceWhenLoaded_AndNeverAgain()
    {
        using var session = new EngineSession();
        // Registering and initializing by hand leaves the bank still loading when the player
        // wakes, so its Enabled trigger fires too early to post and has to be held back.
        AudioFixture.Register(DoorBank());
        AudioEngine.Initialize(AudioFixture.Settings());
        var holder = new SceneObject("Door");
        AudioPlayer player = Player(holder, AudioTrigger.EventType.Enabled, AudioTrigger.EventMode.PlayOnce);
        Assert.False(player.CurrentHandle.Exists());

        session.StepUntil(() => !AudioEngine.IsLoading(false), 60, "bank loading");
        // One more frame after loading gives the held trigger its chance to run.
        session.Step();
        Assert.True(player.CurrentHandle.Exists());

        // Switching the object off and on raises the Enabled trigger again. A count still at 1
        // shows that PlayOnce ignored it.
        holder.SetActive(false);
        holder.SetActive(true);
        Assert.Equal(1, Playing(AudioMgr.Get()));
    }

    [Fact]
    public void PlayMultipleTrigger_FiredThriceWhileLoading_ExecutesOnce_ThenEveryTime()
    {
        using var session = new EngineSession();
        AudioFixture.Register(DoorBank());
        AudioEngine.Initialize(AudioFixture.Settings());
        var holder = new SceneObject("Door");
        AudioPlayer player = Player(holder, AudioTrigger.EventType.OverlapEnter, AudioTrigger.EventMode.PlayMultiple);

        // The three firings during loading are merged into one pending execution, not queued one
        // by one, so one door plays afterwards instead of three.
        for (int i = 0; i < 3; i++)
            TriggerCallbacks.Raise(holder, TriggerCallback.TriggerEnter);
        session.StepUntil(() => !AudioEngine.IsLoading(false), 60, "bank loading");
        session.Step();
        Assert.Equal(1, Playing(AudioMgr.Get()));

        TriggerCallbacks.Raise(holder, TriggerCallback.TriggerEnter);
        // The player listens for OverlapEnter, so the exit must add nothing: the enter takes the
        // count from 1 to 2, and an exit that also fired would make it 3.
        TriggerCallbacks.Raise(holder, TriggerCallback.TriggerExit);
        Assert.Equal(2, Playing(AudioMgr.Get()));
    }

    [Theory]
    [InlineData(AudioPlayer.PlaybackMode.Interrupt, false)]
    [InlineData(AudioPlayer.PlaybackMode.AllowMultiple, true)]
    public void SecondFiring_StopsThePreviousInstance_OnlyWhenInterrupting(AudioPlayer.PlaybackMode inLimit, bool inFirstStillPlays)
    {
        using var session = new EngineSession();
        AudioFixture.Boot(session, DoorBank());
        var holder = new SceneObject("Door");
        AudioPlayer player = Player(holder, AudioTrigger.EventType.ContactEnter2D, AudioTrigger.EventMode.PlayMultiple, inLimit);

        TriggerCallbacks.Raise(holder, TriggerCallback.ContactEnter2D);
        // The second firing replaces CurrentHandle, so the first handle has to be kept here to see
        // what became of its instance.
        AudioHandle first = player.CurrentHandle;
        TriggerCallbacks.Raise(holder, TriggerCallback.ContactEnter2D);

        Assert.Equal(inFirstStillPlays, first.IsPlaying());
        Assert.True(player.CurrentHandle.IsPlaying());
    }

    [Fact]
    public void PositionOverride_PinsEachInstanceWherePosted()
    {
        using var session = new EngineSession();
        BankData bank = DoorBank();
        // Position matters only to a spatial event, and the setting has to be in the bank data
        // before Boot loads it.
        bank.Events[0].Spatial = new SpatialSettings { Enabled = true, Distance = new RangeF(1f, 20f) };
        AudioFixture.Boot(session, bank);
        var marker = new SceneObject("Marker");
        marker.Transform.Position = new System.Numerics.Vector3(4f, 0f, 0f);
        var holder = new SceneObject("Door");
        AudioPlayer player = Player(holder, AudioTrigger.EventType.ContactEnter, AudioTrigger.EventMode.PlayMultiple);
        player.m_PositionOverride = marker.Transform;

        TriggerCallbacks.Raise(holder, TriggerCallback.ContactEnter);
        // The marker moves from 4 to 9 after the post. The two steps give a source that followed
        // the marker time to move, so finding it at 4 shows the position was taken once.
        marker.Transform.Position = new System.Numerics.Vector3(9f, 0f, 0f);
        session.Step(2);

        Assert.Equal(new System.Numerics.Vector3(4f, 0f, 0f), AudioFixture.Instance(player.CurrentHandle).Tracks[0].Source.Transform.Position);
    }

    [Fact]
    public void PlayerWithoutEvent_PostsNothing()
    {
        using var session = new EngineSession();
        AudioFixture.Boot(session, DoorBank());
        var holder = new SceneObject("Door");
        AudioPlayer player = Player(holder, AudioTrigger.EventType.ContactExit, AudioTrigger.EventMode.PlayMultiple);
        // Clears the event that the helper assigned. An empty event is a valid setup: the handle
        // stays null and nothing is logged.
        player.m_Event = AudioEventID.Null;

        TriggerCallbacks.Raise(holder, TriggerCallback.ContactExit);

        Assert.Equal(AudioHandle.Null, player.CurrentHandle);
        Assert.Empty(session.Log.Warnings);
    }

    [Fact]
    public void StartedTrigger_FiresBeforeTheFirstFrame()
    {
        using var session = new EngineSession();
        AudioFixture.Boot(session, DoorBank());
        AudioPlayer player = Player(new SceneObject("Door"), AudioTrigger.EventType.Started, AudioTrigger.EventMode.PlayOnce);
        // Adding the player only wakes it. The Started trigger comes with the next step, so there
        // is no handle yet.
        Assert.False(player.CurrentHandle.Exists());

        session.Step();

        Assert.True(player.CurrentHandle.Exists());
    }
}
