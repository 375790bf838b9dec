/*
 * Checks how audio parameters are written, clamped, inherited and moved over time. Boot loads a
 * bank with five parameters, each of a different kind, and no sounds. Tests then use the master
 * set, the set of an AudioObject, or both: the object's set reads global values until it writes
 * its own, but passes realtime writes on to the master. Timed tests run at 0.1 s a step, so step
 * counts convert directly to seconds, and progress is compared within a small range to allow for
 * float error.
 */
using ORVEN.Audio;
using ORVEN.Audio.Format;
using Stage;
using Stage.Routines;
using Stage.Testing;

namespace ORVEN.Tests.Audio;

[Collection("Engine")]
public sealed class AudioParamTests
{
    /// <summary>
    /// The ids are hashes of the names that Boot gives its parameters, so a name must be changed in
    /// both places.
    /// </summary>
    private static readonly int STATE = Hash32.Of("Scene");
    private static readonly int FLAG = Hash32.Of("Flag");
    private static readonly int COUNT = Hash32.Of("Count");
    private static readonly int AMOUNT = Hash32.Of("Amount");
    private static readonly int FADE = Hash32.Of("Fade");

    private static AudioMgr Boot(EngineSession ioSession)
    {
        ParamData state = AudioFixture.State("Scene", 3, 0f, 1f);
        // Only the change from 1 to 2 has its own time, 0.5 s; other changes, including 2 back to
        // 1, take the default 1 s.
        state.StateTransitions = new[] { new ParamData.StateTransition { From = 1, To = 2, Duration = 0.5f } };
        BankData bank = AudioFixture.Bank(
            Array.Empty<BusData>(), Array.Empty<EventData>(), Array.Empty<SampleData>(),
            new[]
            {
                state,
                AudioFixture.Param("Flag", ParamType.Bool, 0f, 1f),
                AudioFixture.Param("Count", ParamType.Int, 0f, 3f),
                AudioFixture.Param("Amount", ParamType.Float, 0f, 1f),
                AudioFixture.Param("Fade", ParamType.Realtime, 0f, 1f, 0.5f),
            });
        return AudioFixture.Boot(ioSession, bank);
    }

    [Fact]
    public void ChildSet_ReadsTheGlobalValue_UntilItWritesItsOwn()
    {
        using var session = new EngineSession();
        Boot(session);
        IAudioParamSet global = AudioEngine.Params!;
        IAudioParamSet child = new SceneObject("Char").Add<AudioObject>().Params;

        global.SetBool(FLAG, true);
        Assert.True(child.GetBool(FLAG));

        child.SetBool(FLAG, false);
        // The global value is written again after the child's own, to show that the child's wins
        // whichever was written last.
        global.SetBool(FLAG, true);
        Assert.False(child.GetBool(FLAG));

        child.ClearOverride(FLAG);
        Assert.True(child.GetBool(FLAG));
    }

    /// <summary>
    /// The cases lie above, below and inside the range 0 to 3, so 5 becomes 3, -2 becomes 0, and 2
    /// is kept.
    /// </summary>
    [Theory]
    [InlineData(5, 3)]
    [InlineData(-2, 0)]
    [InlineData(2, 2)]
    public void IntParameter_IsClampedToItsRange(int inValue, int inStored)
    {
        using var session = new EngineSession();
        Boot(session);

        AudioEngine.Params!.SetInt(COUNT, inValue);

        Assert.Equal(inStored, AudioEngine.Params.GetInt(COUNT));
    }

    [Fact]
    public void WrongKind_WarnsAndChangesNothing()
    {
        using var session = new EngineSession();
        Boot(session);

        // The value 2 would fit the range of COUNT, so the 0 read below shows that the write was
        // refused for its kind and not clamped.
        AudioEngine.Params!.SetFloat(COUNT, 2f);

        Assert.True(session.Log.Contains("AudioParam " + COUNT + " is not a float"));
        Assert.Equal(0, AudioEngine.Params.GetInt(COUNT));
    }

    [Fact]
    public void UnknownName_WarnsAndReadsZero()
    {
        using var session = new EngineSession();
        Boot(session);

        Assert.Equal(0f, AudioEngine.Params!.GetFloat("Nothing"));
        Assert.True(session.Log.Contains("No parameter with name Nothing"));
    }

    [Fact]
    public void StateChange_UsesTheListedPairsDuration_ThenTheDefault()
    {
        using var session = new EngineSession(dt: 0.1f);
        AudioMgr manager = Boot(session);
        AudioParamSet set = manager.MasterParams;

        // Passing true skips the transition, so the set rests in state 1 before the timed change
        // to 2 begins.
        set.SetState(STATE, 1, true);
        set.SetState(STATE, 2);
        Assert.Equal(0f, set.GetTransition(STATE));
        // Three steps are 0.3 s of the listed 0.5 s, hence about 0.6. Three more pass the end, and
        // progress stops at exactly 1.
        session.Step(3);
        Assert.InRange(set.GetTransition(STATE), 0.55f, 0.65f);
        session.Step(3);
        Assert.Equal(1f, set.GetTransition(STATE));

        // The pair 2 to 1 isn't listed, so the default 1 s applies and five steps reach about 0.5.
        set.SetState(STATE, 1);
        session.Step(5);
        Assert.InRange(set.GetTransition(STATE), 0.45f, 0.55f);
    }

    [Fact]
    public void SettingTheCurrentState_LeavesARunningTransitionAlone_AndSkippingEndsIt()
    {
        using var session = new EngineSession(dt: 0.1f);
        AudioMgr manager = Boot(session);
        AudioParamSet set = manager.MasterParams;
        set.SetState(STATE, 2);
        session.Step(3);
        float progress = set.GetTransition(STATE);

        // Writing the state already set must not restart the transition, so the progress stays
        // exactly equal.
        set.SetState(STATE, 2);
        Assert.Equal(progress, set.GetTransition(STATE));

        // A skipped change replaces the one still running; the steps that follow show that nothing
        // of the old transition goes on.
        set.SetState(STATE, 0, true);
        session.Step(2);
        Assert.Equal(1f, set.GetTransition(STATE));
        Assert.Equal(0, set.GetState(STATE));
    }

    [Fact]
    public void FirstStateWriteOnAChildSet_StartsFromTheDefaultState()
    {
        using var session = new EngineSession(dt: 0.1f);
        AudioMgr manager = Boot(session);
        // Putting the master in state 1 makes the two possible starting points differ: from 1 the
        // change would take 0.5 s and be complete after five steps, while from the default 0 it is
        // only half done.
        manager.MasterParams.SetState(STATE, 1, true);
        var child = (AudioParamSet)new SceneObject("Char").Add<AudioObject>().Params;

        // default state 0 → 2 takes the default 1 s, not the listed (1, 2) pair of 0.5 s
        child.SetState(STATE, 2);
        session.Step(5);

        Assert.InRange(child.GetTransition(STATE), 0.45f, 0.55f);
        Assert.Equal(1, manager.MasterParams.GetState(STATE));
    }

    [Fact]
    public void RealtimeTween_MovesTheRawValue_WhileGetRealtimeReportsTheTarget()
    {
        using var session = new EngineSession(dt: 0.1f);
        AudioMgr manager = Boot(session);
        AudioParamSet set = manager.MasterParams;

        // Fade starts at 0.5 and moves to 1 in 2 s, so ten steps, or 1 s, bring the raw value to
        // about 0.75.
        set.SetRealtime(FADE, 1f, 2f, Curve.Linear);
        session.Step(10);
        // Asking for the same target again must not restart the tween. Eleven more steps end the
        // first one, with a step to spare for float error, whereas a restarted tween would only be
        // near 0.89.
        set.SetRealtime(FADE, 1f, 2f, Curve.Linear);

        Assert.Equal(1f, set.GetRealtime(FADE));
        Assert.InRange(set.GetRaw(FADE), 0.7f, 0.8f);
        session.Step(11);
        Assert.Equal(1f, set.GetRaw(FADE));
    }

    [Fact]
    public void RealtimeSetAtOnce_ClampsToTheRange()
    {
        using var session = new EngineSession();
        AudioMgr manager = Boot(session);

        // Without a duration the value is set at once, so the raw value and the target agree with
        // no step between.
        manager.MasterParams.SetRealtime(FADE, 7f);

        Assert.Equal(1f, manager.MasterParams.GetRaw(FADE));
        Assert.Equal(1f, manager.MasterParams.GetRealtime(FADE));
    }

    [Fact]
    public void RealtimeOnAChildSet_ChangesTheGlobalEntry()
    {
        using var session = new EngineSession();
        AudioMgr manager = Boot(session);
        IAudioParamSet child = new SceneObject("Char").Add<AudioObject>().Params;

        // Unlike the flag in the child set test, a realtime value isn't overridden per object: the
        // child's write lands in the master entry.
        child.SetRealtime(FADE, 0.25f);

        Assert.Equal(0.25f, manager.MasterParams.GetRaw(FADE));
    }

    [Fact]
    public void EnumValues_AreWrittenAsTheirIntegers()
    {
        using var session = new EngineSession();
        AudioMgr manager = Boot(session);

        // The enum belongs to another parameter group; only its integer, 2, is written, and it
        // fits the three states of this one.
        manager.MasterParams.SetState(STATE, AudioResource.PARAMS.GAME_STATE.VALUE.RUNNING, true);

        Assert.Equal(2, manager.MasterParams.GetState(STATE));
    }

    [Fact]
    public void ClearOverride_OnTheGlobalSet_DoesNothing()
    {
        using var session = new EngineSession();
        AudioMgr manager = Boot(session);
        // The value 0.25 differs from the default 0, so a clear that wrongly took effect would
        // show.
        manager.MasterParams.SetFloat(AMOUNT, 0.25f);

        manager.MasterParams.ClearOverride(AMOUNT);

        Assert.Equal(0.25f, manager.MasterParams.GetFloat(AMOUNT));
    }
}
