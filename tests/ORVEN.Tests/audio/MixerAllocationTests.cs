/*
 * Checks that the audio engine allocates no memory once it has warmed up, both while many loops
 * play on and while events are posted and stopped each frame. BusyBank supplies a mix that
 * exercises state changes, filter curves and ducking, so those paths are measured too. Each test
 * first does its work unmeasured, to fill pools and caches, and then takes the least allocation of
 * three windows, so that a stray allocation in one of them does not fail it.
 */
using ORVEN.Audio;
using ORVEN.Audio.Format;
using Stage;
using Stage.Routines;
using Stage.Testing;

namespace ORVEN.Tests.Audio;

[Collection("Engine")]
public sealed class MixerAllocationTests
{
    /// <summary>Four buses with curves and states, each playing eight looping instances.</summary>
    internal static BankData BusyBank()
    {
        // The names hashed here must match those declared at the end of the method, or the buses
        // would not react to the parameters.
        int state = Hash32.Of("Busy/State");
        int level = Hash32.Of("Busy/Level");
        var buses = new List<BusData>();
        var events = new List<EventData>();
        int[] ids = { AudioResource.BUSES.UI, AudioResource.BUSES.MUSIC, AudioResource.BUSES.VO, AudioResource.BUSES.WORLD };
        for (int i = 0; i < ids.Length; i++)
        {
            BusData bus = AudioFixture.Bus(ids[i], 0.9f);
            bus.StateChanges = new[] { new StateChangeData { ParamID = state, Target = RealtimeParamTarget.Volume, Values = new[] { 1f, 0.5f } } };
            bus.RealtimeCurves = new[] { new RealtimeCurveData { ParamID = level, Target = RealtimeParamTarget.LowPassFilter, Curve = AnimationCurve.Linear(0f, 0f, 1f, 0.5f) } };
            // Index 1 is the music bus, which is ducked by the voice bus.
            if (i == 1)
            {
                bus.DuckSourceId = AudioResource.BUSES.VO;
                bus.DuckVolume = 0.5f;
                bus.DuckTransitionDurationAttack = 1f;
            }
            buses.Add(bus);
            // Event IDs run from 1000 to 1003, one per bus, so the tests reach them in turn with
            // 1000 + i % 4.
            EventData evt = AudioFixture.Event(1000 + i, ids[i], AudioFixture.Track("loop" + i));
            evt.Loop = true;
            events.Add(evt);
        }
        return AudioFixture.Bank(buses, events, Enumerable.Range(0, 4).Select(i => AudioFixture.Sample("loop" + i)),
            new[] { AudioFixture.State("Busy/State", 2), AudioFixture.Param("Busy/Level", ParamType.Realtime, 0f, 1f) });
    }

    [Fact]
    public void SteadyStateMix_Of32PlayingInstancesOnFourBuses_AllocatesNothing()
    {
        using var session = new EngineSession();
        AudioFixture.Boot(session, BusyBank(), inPoolSize: 32, inSampleSeconds: 0.3f);
        var handles = new List<AudioHandle>();
        // 32 postings over 4 events make 8 instances per bus and use the whole pool of 32.
        for (int i = 0; i < 32; i++)
            handles.Add(AudioEngine.PostEvent(1000 + i % 4));
        // The curve rises from 0 to 0.5, so a level of 0.4 gives a low-pass amount of 0.2.
        AudioEngine.Params!.SetRealtime(Hash32.Of("Busy/Level"), 0.4f);
        session.Step(30);

        long allocated = AllocationWindows.LeastOf(3, () => session.Step(120));

        Assert.Equal(0, allocated);
        // Guards the result above: a mix that had gone silent would allocate nothing as well.
        Assert.All(handles, h => Assert.True(h.IsPlaying()));
    }

    [Fact]
    public void PostingAndEndingLoadedEvents_AllocatesNothing_OnceThePoolIsWarm()
    {
        using var session = new EngineSession();
        AudioFixture.Boot(session, BusyBank(), inPoolSize: 16);
        // Posts as many events as the pool holds before any frame runs.
        for (int i = 0; i < 16; i++)
            AudioEngine.PostEvent(1000 + i % 4).Stop();
        session.Step(3);

        Assert.Equal(0, AllocationWindows.LeastOf(3, () =>
        {
            for (int frame = 0; frame < 120; frame++)
            {
                AudioEngine.PostEvent(1000 + frame % 4).Stop();
                session.Step();
            }

        }));
    }
}
