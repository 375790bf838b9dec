/*
 * Drives tweens through a live engine session and checks the values they apply frame by frame. A
 * test builds a tween, plays it on a host component or on null, advances m_Session by whole steps,
 * and then reads the captured variable, the Probe or the Routine handle. A step is 1/60 second, so
 * expected values follow from step counts: 30 steps are half a second. The session is created for
 * each test and disposed after it, and the class belongs to the "Engine" collection, so it doesn't
 * run in parallel with other classes there.
 */
using System.Collections;
using System.Numerics;
using Stage.Routines;
using Stage.Testing;
using Stage.Tests.Core;

namespace Stage.Tests.Tweens;

[Collection("Engine")]
public sealed class TweenTests : IDisposable
{
    /// <summary>
    /// The step length is given here because the step counts in the tests depend on it; changing it
    /// shifts the expected values.
    /// </summary>
    private readonly EngineSession m_Session = new(dt: 1f / 60f);

    public void Dispose() => m_Session.Dispose();

    /// <summary>Records every hook call, so a test can see exactly what the tween applied.</summary>
    private sealed class Probe : ITweenData
    {
        public readonly List<float> Applied = new();
        public int Starts;
        public int Ends;
        /// <summary>
        /// Throws while nothing has been applied, so read it only after the tween has run.
        /// </summary>
        public float Last => Applied[^1];

        public void OnTweenStart() => Starts++;
        public void ApplyTween(float inPercent) => Applied.Add(inPercent);
        public void OnTweenEnd() => Ends++;
    }

    /// <summary>
    /// Gives a component that can own a routine. The group number lets a test pause or rescale only
    /// the routines played on this host.
    /// </summary>
    private static SceneComponent Host(int inGroup = 0)
    {
        var obj = new SceneObject("Host");
        obj.Add<RoutineIdentity>().Group = inGroup;
        return obj.Add<IdleComponent>();
    }

    [Fact]
    public void LinearHalfSecondTween_ReachesExactlyItsEndAtHalfASecond_AndHoldsWhilePaused()
    {
        float value = 0f;
        Routine r = Tween.Float(0f, 10f, v => value = v, 0.5f).Play(Host(1));
        m_Session.Step(15);
        Assert.Equal(5f, value, 3);
        // The 20 paused steps must not count: 15 steps before and 15 after make up the 30 of the
        // half second.
        m_Session.Engine.Routines.SetGroupPaused(1, true);
        m_Session.Step(20);
        Assert.Equal(5f, value, 3);
        m_Session.Engine.Routines.SetGroupPaused(1, false);
        // Step 29 must still be short of the end, which pins completion to step 30 exactly, not
        // merely by then.
        m_Session.Step(14);
        Assert.True(value < 10f);
        Assert.True(r.IsRunning);
        m_Session.Step();
        Assert.Equal(10f, value);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void TweenDuration_IsInHostSeconds()
    {
        SceneComponent host = Host(2);
        // At double speed half a second of host time passes in 15 steps, so the tween is still
        // running after 14.
        m_Session.Engine.Routines.SetGroupTimeScale(2, 2f);
        var probe = new Probe();
        Routine r = new Tween(probe, 0.5f).Play(host);
        m_Session.Step(14);
        Assert.True(r.IsRunning);
        m_Session.Step();
        Assert.False(r.IsRunning);
        Assert.Equal(1f, probe.Last);
        Assert.Equal((1, 1), (probe.Starts, probe.Ends));
    }

    [Fact]
    public void ZeroDurationTween_AppliesItsEndInsideItsFirstStep()
    {
        var probe = new Probe();
        Routine r = new Tween(probe, 0f).Play(null);
        // No step has been made yet: Play itself ran the tween to its end, applying 1 once and
        // never 0.
        Assert.False(r.IsRunning);
        Assert.Equal(new[] { 1f }, probe.Applied);
        Assert.Equal((1, 1), (probe.Starts, probe.Ends));
    }

    /// <summary>
    /// Stopped at 30 of 60 steps. Keep leaves 0.5, Revert applies 0 without calling OnTweenEnd, and
    /// Complete applies 1 and calls it.
    /// </summary>
    [Theory]
    [InlineData(TweenCancel.Keep, 0.5f, 0)]
    [InlineData(TweenCancel.Revert, 0f, 0)]
    [InlineData(TweenCancel.Complete, 1f, 1)]
    public void StoppingATween_KeepsRevertsOrCompletesItsValue(TweenCancel inCancel, float inFinal, int inEnds)
    {
        var probe = new Probe();
        TweenSettings settings = new(1f) { OnCancel = inCancel };
        Routine r = new Tween(probe, settings).Play(null);
        m_Session.Step(30);
        r.Stop();
        Assert.Equal(inFinal, probe.Last, 3);
        Assert.Equal(inEnds, probe.Ends);
    }

    [Fact]
    public void RevertOnCancel_RestoresTheStartValue_OfATransform()
    {
        var obj = new SceneObject("Moved");
        obj.Transform.LocalPosition = new Vector3(1, 2, 3);
        Routine r = obj.Transform.MoveTo(new Vector3(11, 2, 3), new TweenSettings(1f).RevertOnCancel()).Play(null);
        m_Session.Step(20);
        // Shows that the tween had moved the object, since otherwise the restored position below
        // would prove nothing.
        Assert.NotEqual(new Vector3(1, 2, 3), obj.Transform.LocalPosition);
        r.Stop();
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.LocalPosition);
    }

    [Fact]
    public void ATweenStoppedByItsHostsDestruction_RevertsToo()
    {
        float value = 3f;
        SceneComponent host = Host();
        Tween.FloatTo(() => value, 9f, v => value = v, new TweenSettings(1f).RevertOnCancel()).Play(host);
        m_Session.Step(10);
        EngineObject.Destroy(host.SceneObject);
        // Read without another step, so the revert has to happen during the Destroy call.
        Assert.Equal(3f, value);
    }

    [Theory]
    [InlineData(WaveKind.FadingSine, 1f)]
    [InlineData(WaveKind.FadingSine, 3f)]
    [InlineData(WaveKind.FadingSine, 2.5f)]
    [InlineData(WaveKind.Sine, 2f)]
    [InlineData(WaveKind.Cosine, 1f)]
    [InlineData(WaveKind.Square, 1f)]
    public void AWave_EndsAtItsStartValue(WaveKind inWave, float inFrequency)
    {
        float value = 5f;
        bool moved = false;
        // The moved flag records that the wave left 5 at some point, so a tween that does nothing
        // can't pass. The end is compared exactly, also for the frequency 2.5, which is not a
        // whole number.
        Tween.FloatTo(() => value, 7f, v => { value = v; moved |= v != 5f; }, new TweenSettings(0.5f).Waved(inWave, inFrequency))
            .Play(null);
        m_Session.Step(30);
        Assert.True(moved);
        Assert.Equal(5f, value);
    }

    [Fact]
    public void FadingSine_SwingsBothWays_AndSettles()
    {
        var probe = new Probe();
        new Tween(probe, new TweenSettings(1f).Waved(WaveKind.FadingSine, 3f)).Play(null);
        m_Session.Step(60);
        Assert.True(probe.Applied.Max() > 0.5f);
        // The wave must also go below zero, so the tween has to pass negative progress on
        // unclamped.
        Assert.True(probe.Applied.Min() < -0.5f);
        // Each swing is smaller than the one before.
        Assert.True(probe.Applied.Skip(40).Max() < probe.Applied.Take(20).Max());
        Assert.Equal(0f, probe.Last);
    }

    [Fact]
    public void Loops_RestartAndPingPong()
    {
        var restart = new Probe();
        var pingPong = new Probe();
        Routine a = new Tween(restart, new TweenSettings(0.5f).Looped(LoopMode.Restart, 2)).Play(null);
        Routine b = new Tween(pingPong, new TweenSettings(0.5f).Looped(LoopMode.PingPong, 2)).Play(null);
        m_Session.Step(45);
        // After 45 steps, or 0.75 seconds, both are halfway through their second pass: Restart is
        // rising to 1 again, PingPong is falling back to 0.
        Assert.Equal(0.5f, restart.Last, 3);
        Assert.Equal(0.5f, pingPong.Last, 3);
        m_Session.Step(15);
        Assert.False(a.IsRunning);
        Assert.False(b.IsRunning);
        Assert.Equal(1f, restart.Last);
        Assert.Equal(0f, pingPong.Last);
        // OnTweenEnd comes once for the whole tween, not once per pass.
        Assert.Equal(1, pingPong.Ends);

        var endless = new Probe();
        // Without a count the loop has no end: 300 steps make about 50 passes of 0.1 seconds,
        // still with a single start call.
        Routine c = new Tween(endless, new TweenSettings(0.1f).Looped(LoopMode.Restart)).Play(null);
        m_Session.Step(300);
        Assert.True(c.IsRunning);
        Assert.Equal(1, endless.Starts);
        c.Stop();
    }

    [Fact]
    public void ATweenYieldedInARoutine_RunsInline_AndCanRunAgain()
    {
        float value = 0f;
        Tween tween = Tween.FloatTo(() => value, 1f, v => value = v, 0.25f);
        var marks = new List<int>();
        IEnumerator Twice()
        {
            yield return tween;
            marks.Add(Clock.FrameCount);
            // Reset so the second run has a distance to cover; FloatTo reads its start through the
            // getter.
            value = 0f;
            yield return tween;
            marks.Add(Clock.FrameCount);
        }
        Routine.Start(Twice());
        m_Session.Step(40);
        // Each run takes 15 frames, and the second starts in the frame the first ended, so
        // yielding a tween costs no extra frame.
        Assert.Equal(new[] { 15, 30 }, marks);
        Assert.Equal(1f, value);
    }

    [Fact]
    public void ColorTween_WithPreserveAlpha_KeepsTheAlphaOfAParallelFade()
    {
        Color color = new(0, 0, 0, 1);
        // Both tweens write the same colour in each frame. Without PreserveAlpha the colour tween
        // would write its own alpha, 1 throughout, over the fade.
        Routine.Start(Routine.All(
            Tween.Color(() => color, c => color = c, new Color(1, 1, 1, 1), 0.5f, ColorUpdate.PreserveAlpha),
            Tween.FloatTo(() => color.a, 0f, a => color.a = a, 0.5f)));
        m_Session.Step(15);
        Assert.Equal(0.5f, color.r, 2);
        Assert.Equal(0.5f, color.a, 2);
        m_Session.Step(20);
        Assert.Equal(new Color(1, 1, 1, 0), color);

        Color full = Color.Black;
        // Without the flag alpha is tweened like the other channels and ends at the target's 0.
        Tween.Color(() => full, c => full = c, new Color(1, 0, 0, 0), 0.5f).Play(null);
        m_Session.Step(30);
        Assert.Equal(new Color(1, 0, 0, 0), full);
    }

    [Fact]
    public void GradientTween_ReadsTheGradientAtTheProgress()
    {
        var gradient = new Gradient();
        gradient.SetKeys(new[] { new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Blue, 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });
        Color c = Color.White;
        Tween.Gradient(() => c, v => c = v, gradient, 1f, ColorUpdate.PreserveAlpha).Play(null);
        m_Session.Step(30);
        Assert.Equal(0.5f, c.r, 2);
        Assert.Equal(0.5f, c.b, 2);
        // The gradient's own alpha is 0.5 at this point, so a result of 1 shows that it was left
        // out.
        Assert.Equal(1f, c.a);
    }

    [Fact]
    public void TransformTweens_ScaleAndRotation()
    {
        var obj = new SceneObject("Spinner");
        Transform t = obj.Transform;
        t.ScaleTo(new Vector3(2, 2, 2), new TweenSettings(0.5f, Curve.CubeOut)).Play(null);
        t.RotateTo(new Vector3(0, 0, -360), 1f, RotationMode.Absolute).Play(null);
        m_Session.Step(30);
        Assert.Equal(new Vector3(2, 2, 2), t.LocalScale);
        // Halfway through a whole turn about Z: upside down, which the shortest way would never pass.
        Assert.Equal(180f, MathF.Abs(t.GetLocalEulerAngles().Z), 2);
        m_Session.Step(30);
        Assert.Equal(0f, t.GetLocalEulerAngles().Z, 2);

        var other = new SceneObject("Short");
        other.Transform.RotateTo(new Vector3(0, 0, 350), 1f).Play(null);
        m_Session.Step(30);
        // The shortest way from 0 to 350 is 10 degrees backwards.
        Assert.Equal(-5f, other.Transform.GetLocalEulerAngles().Z, 2);
    }

    [Fact]
    public void AnimationCurveEase_ShapesTheProgress()
    {
        var probe = new Probe();
        // The middle key reaches 1 at half time, where linear progress would give only 0.5.
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 1f));
        new Tween(probe, new TweenSettings(1f, curve)).Play(null);
        m_Session.Step(30);
        Assert.Equal(1f, probe.Last, 3);
    }

    [Fact]
    public void EulerAngles_RoundTrip()
    {
        // Several angle triples can describe one rotation; these small angles should come back as
        // the same triple.
        var angles = new Vector3(10, 20, 30);
        Vector3 back = EulerAngles.FromQuaternion(MathUtil.Euler(angles));
        Assert.Equal(angles.X, back.X, 3);
        Assert.Equal(angles.Y, back.Y, 3);
        Assert.Equal(angles.Z, back.Z, 3);
    }
}
