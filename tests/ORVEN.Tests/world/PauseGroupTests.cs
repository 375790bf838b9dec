/*
 * Checks how pauses, resumes and time scales given to PauseGroup's static methods reach the
 * objects of a layer. Each test builds a PauseKit, adds members, which steps a frame so that their
 * groups start, and then changes a layer or a single object. The outcome is read from what each
 * member records: the probe's list of calls, the ticks of its routine, the resume messages heard,
 * and the state of its messenger and routine identity. A member has to be added before the layer
 * call under test, except where a late start is the subject.
 */
using ORVEN.Messaging;
using ORVEN.World;
using Stage;
using Stage.Routines;

namespace ORVEN.Tests.World;

/// <summary>
/// PauseGroup and Messenger are reached through static calls, so these tests must not overlap;
/// xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("Engine")]
public sealed class PauseGroupTests
{
    /// <summary>
    /// Pauses are not counted: two pauses need one resume, and the second pause does not reach the
    /// probe again.
    /// </summary>
    [Fact]
    public void PauseLayerTwice_ThenOneResume_RunsTheLayerAgain()
    {
        using var kit = new PauseKit();
        PauseKit.Member clerk = kit.Add("Clerk", ObjectLayer.World);
        PauseKit.Member menu = kit.Add("Menu", ObjectLayer.UI);

        PauseGroup.PauseLayer(ObjectLayer.World);
        PauseGroup.PauseLayer(ObjectLayer.World);
        // Read after the pause, so a routine that is really held keeps exactly this count, while
        // the menu's routine gains one tick for each frame stepped.
        int held = clerk.Ticks, running = menu.Ticks;
        kit.Session.Step(5);

        Assert.True(PauseGroup.IsPaused(ObjectLayer.World));
        Assert.Equal(held, clerk.Ticks);
        Assert.Equal(running + 5, menu.Ticks);
        Assert.True(clerk.Group.Paused && clerk.Probe.GetPaused());
        Assert.Equal(["pause"], clerk.Probe.Calls);
        Assert.False(Messenger.Find(clerk.Object).GetActive());
        Assert.False(menu.Probe.GetPaused());

        PauseGroup.ResumeLayer(ObjectLayer.World);
        kit.Session.Step(3);

        Assert.False(PauseGroup.IsPaused(ObjectLayer.World));
        Assert.Equal(held + 3, clerk.Ticks);
        Assert.Equal(["pause", "resume 1"], clerk.Probe.Calls);
        Assert.True(Messenger.Find(clerk.Object).GetActive());
    }

    /// <summary>
    /// The resume message still goes out with the layer's scale of 1, but a pauseable that is not
    /// paused drops it. The 0.5 is set on the probe directly, past the group, so it would turn into
    /// 1 if the message were acted on.
    /// </summary>
    [Fact]
    public void ResumeOfARunningLayer_RepeatsTheResume_WhichRunningPauseablesIgnore()
    {
        using var kit = new PauseKit();
        PauseKit.Member clerk = kit.Add("Clerk", ObjectLayer.World);
        clerk.Probe.RefreshTimeScale(0.5f);

        PauseGroup.ResumeLayer(ObjectLayer.World);

        Assert.Equal([1f], clerk.Resumes);
        Assert.Equal(0.5f, clerk.Probe.GetTimeScale());
        Assert.Equal(["scale 0.5"], clerk.Probe.Calls);
    }

    /// <summary>
    /// A paused pauseable hears nothing of a new layer scale. The resume message carries it
    /// instead, so a single call reports both the resume and the 0.5.
    /// </summary>
    [Fact]
    public void LayerScale_ChangedWhilePaused_ArrivesWithTheResume()
    {
        using var kit = new PauseKit();
        PauseKit.Member clerk = kit.Add("Clerk", ObjectLayer.World);
        PauseGroup.PauseLayer(ObjectLayer.World);

        PauseGroup.SetLayerTimeScale(ObjectLayer.World, 0.5f);
        Assert.Equal(["pause"], clerk.Probe.Calls);

        PauseGroup.ResumeLayer(ObjectLayer.World);
        Assert.Equal(["pause", "resume 0.5"], clerk.Probe.Calls);
        Assert.Equal([0.5f], clerk.Resumes);
    }

    [Fact]
    public void SlowedWorld_AndAFastPlayer_GiveThePlayerItsNormalSpeed()
    {
        using var kit = new PauseKit();
        PauseKit.Member player = kit.Add("Player", ObjectLayer.World);
        PauseKit.Member clerk = kit.Add("Clerk", ObjectLayer.World);
        // The scheduler's own scale takes part in the product once; the engine clock's is in the frame time.
        kit.Session.Engine.Routines.TimeScale = 1f;

        // The layer's scale and the object's own scale multiply: 0.25 * 4 = 1 for the player, 0.25
        // * 1 = 0.25 for the clerk.
        PauseGroup.SetLayerTimeScale(ObjectLayer.World, 0.25f);
        PauseGroup.SetTimeScale(player.Object, 4f);

        Assert.Equal(1f, player.Probe.GetTimeScale());
        Assert.Equal(0.25f, clerk.Probe.GetTimeScale());
        Assert.Equal(1f, player.Identity.EffectiveTimeScale);

        // One scaled second of each: the player's wait takes one second, the clerk's four.
        var done = new List<string>();
        Routine.Start(player.Probe, Wait(1f, () => done.Add("player")));
        Routine.Start(clerk.Probe, Wait(1f, () => done.Add("clerk")));
        // A little over one second, so that frame rounding cannot leave the player's wait
        // unfinished; the next step brings the total to 4.05 seconds, just past the clerk's four.
        kit.Session.StepSeconds(1.05f);
        Assert.Equal(["player"], done);
        kit.Session.StepSeconds(3f);
        Assert.Equal(["player", "clerk"], done);

        // The two scales are reset separately: after the layer's reset alone the player would run
        // at 4 * 1.
        PauseGroup.ResetLayerTimeScale(ObjectLayer.World);
        PauseGroup.ResetTimeScale(player.Object);
        Assert.Equal(1f, clerk.Probe.GetTimeScale());
        Assert.Equal(1f, player.Probe.GetTimeScale());
        Assert.Equal(1f, player.Identity.TimeScale);
    }

    /// <summary>
    /// The callback runs only once the scheduler has served the wait on the owner's scaled time, so
    /// the order of the list tells whose wait ended first.
    /// </summary>
    private static System.Collections.IEnumerator Wait(float inSeconds, Action inThen)
    {
        yield return Routine.WaitSeconds(inSeconds);
        inThen();
    }

    /// <summary>
    /// The identity takes the new scale during the pause, but the probe learns it only from the
    /// resume, as own scale 2 * layer scale 1 = 2.
    /// </summary>
    [Fact]
    public void OwnScale_OfAPausedObject_ChangesAtOnce_AndReachesItsPauseablesOnResume()
    {
        using var kit = new PauseKit();
        PauseKit.Member clerk = kit.Add("Clerk", ObjectLayer.World);
        PauseGroup.PauseLayer(ObjectLayer.World);

        PauseGroup.SetTimeScale(clerk.Object, 2f);

        Assert.Equal(2f, clerk.Identity.TimeScale);
        Assert.Equal(["pause"], clerk.Probe.Calls);
        PauseGroup.ResumeLayer(ObjectLayer.World);
        Assert.Equal(["pause", "resume 2"], clerk.Probe.Calls);
    }

    /// <summary>
    /// The message is sent on every call, even when the scale stays the same, so listeners hear 1
    /// twice. The probe compares and reports only a real change.
    /// </summary>
    [Fact]
    public void ResetTimeScale_SendsExactlyOne_AndAnUnchangedScaleChangesNothing()
    {
        using var kit = new PauseKit();
        PauseKit.Member clerk = kit.Add("Clerk", ObjectLayer.World);
        var heard = new List<float>();
        Messenger.Find(clerk.Object).Register<float>(PauseGroup.MsgOutput_TimeScaleChanged, heard.Add);

        PauseGroup.SetTimeScale(clerk.Object, 1.5f);
        PauseGroup.ResetTimeScale(clerk.Object);
        PauseGroup.ResetTimeScale(clerk.Object);

        Assert.Equal([1.5f, 1f, 1f], heard);
        Assert.Equal(["scale 1.5", "scale 1"], clerk.Probe.Calls);
    }

    [Fact]
    public void SetLayer_ToUI_ResumesAPausedWorldObjectAtOnce_AndResetLayerPausesItAgain()
    {
        using var kit = new PauseKit();
        PauseKit.Member partner = kit.Add("Partner", ObjectLayer.World);
        // Set before the move, so that the resume caused by changing layers can be seen to carry
        // the new layer's scale and not the old one's.
        PauseGroup.SetLayerTimeScale(ObjectLayer.UI, 0.5f);
        PauseGroup.PauseLayer(ObjectLayer.World);
        int held = partner.Ticks;

        PauseGroup.SetLayer(partner.Object, ObjectLayer.UI);

        Assert.False(partner.Group.Paused);
        Assert.True(Messenger.Find(partner.Object).GetActive());
        Assert.Equal([0.5f], partner.Resumes);
        Assert.Equal(["pause", "resume 0.5"], partner.Probe.Calls);
        kit.Session.Step(2);
        Assert.Equal(held + 2, partner.Ticks);

        // The object returns to the World layer, which is still paused, so it is paused again
        // within the call and its ticks stop at held + 2.
        PauseGroup.ResetLayer(partner.Object);

        Assert.Equal((int)ObjectLayer.World, partner.Identity.Group);
        Assert.True(partner.Group.Paused);
        Assert.False(Messenger.Find(partner.Object).GetActive());
        Assert.Equal(["pause", "resume 0.5", "pause"], partner.Probe.Calls);
        kit.Session.Step(2);
        Assert.Equal(held + 2, partner.Ticks);
    }

    /// <summary>
    /// With neither layer paused there is no resume to send, so the move shows only as a change of
    /// scale from 1 to 2.
    /// </summary>
    [Fact]
    public void SetLayer_BetweenRunningLayers_SendsTheNewScaleOnly()
    {
        using var kit = new PauseKit();
        PauseKit.Member partner = kit.Add("Partner", ObjectLayer.World);
        PauseGroup.SetLayerTimeScale(ObjectLayer.UI, 2f);

        PauseGroup.SetLayer(partner.Object, ObjectLayer.UI);

        Assert.Equal(["scale 2"], partner.Probe.Calls);
        Assert.Empty(partner.Resumes);
    }

    // Kept as it stands: a group does not look at its layer when it starts. The scheduler still
    // holds the object's routines; only its pauseables run until the layer is paused again.
    [Fact]
    public void GroupStartingWhileItsLayerIsPaused_RunsUnpaused_ButItsRoutinesAreHeld()
    {
        using var kit = new PauseKit();
        PauseGroup.PauseLayer(ObjectLayer.World);

        PauseKit.Member late = kit.Add("Late", ObjectLayer.World);
        kit.Session.Step(3);

        Assert.False(late.Group.Paused);
        Assert.False(late.Probe.GetPaused());
        Assert.True(Messenger.Find(late.Object).GetActive());
        // Zero means that not even the routine's first step ran, since Count raises Ticks before
        // its first yield.
        Assert.Equal(0, late.Ticks);

        // Pausing a layer that is already paused still reaches groups that are running, which is
        // how the late one is caught.
        PauseGroup.PauseLayer(ObjectLayer.World);
        Assert.True(late.Probe.GetPaused());
    }

    [Fact]
    public void DisablingTheGroup_PutsTheObjectBackInItsLayer_AtItsOwnScaleOne()
    {
        using var kit = new PauseKit();
        PauseKit.Member partner = kit.Add("Partner", ObjectLayer.World);
        PauseGroup.PauseLayer(ObjectLayer.World);
        PauseGroup.SetLayer(partner.Object, ObjectLayer.UI);
        PauseGroup.SetTimeScale(partner.Object, 3f);

        // Disabling undoes both the move to UI and the own scale of 3. As the World layer is still
        // paused, the object ends up paused, not running.
        partner.Group.Enabled = false;

        Assert.Equal((int)ObjectLayer.World, partner.Identity.Group);
        Assert.Equal(1f, partner.Identity.TimeScale);
        Assert.True(partner.Probe.GetPaused());
        Assert.False(Messenger.Find(partner.Object).GetActive());
    }

    /// <summary>
    /// Layers are bits of a 32-bit mask, so 0 to 31 are valid. C# takes a shift count modulo 32, so
    /// without a range check 32 would land on bit 0, 40 on bit 8 and -1 on bit 31, touching another
    /// layer.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    [InlineData(40)]
    public void ALayerOutsideTheGroups_IsRefusedWithAnError(int inLayer)
    {
        using var kit = new PauseKit();
        PauseKit.Member clerk = kit.Add("Clerk", ObjectLayer.World);
        var layer = (ObjectLayer)inLayer;
        uint mask = kit.Session.Engine.Routines.PausedGroups;

        PauseGroup.PauseLayer(layer);
        PauseGroup.ResumeLayer(layer);
        PauseGroup.SetLayerTimeScale(layer, 2f);
        PauseGroup.SetLayer(clerk.Object, layer);
        // The same request sent as a message must be refused with an error too, not with an
        // exception.
        Messenger.Root.Send(clerk.Object, PauseGroup.MsgInput_TrySetLayer, layer);
        Assert.False(PauseGroup.IsPaused(layer));

        Assert.Equal(mask, kit.Session.Engine.Routines.PausedGroups);
        Assert.Equal((int)ObjectLayer.World, clerk.Identity.Group);
        // One error for each of the six calls above, the IsPaused query included; adding or
        // removing a call changes this count.
        Assert.Equal(6, kit.Session.Log.Errors.Count(l => l.Text.Contains(inLayer + " is not a layer")));
        Assert.Empty(kit.Session.Log.Exceptions);
    }
}
