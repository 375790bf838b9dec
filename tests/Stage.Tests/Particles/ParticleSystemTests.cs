/*
 * Checks how a ParticleSystem emits, ages, loops, pauses and stops as the engine steps at a fixed
 * 60 frames a second. A system starts playing as soon as it is added, so the tests stop it first,
 * configure it where needed and then call Play. Counts and times are read between steps, with
 * waits chosen to fall clearly before or after a lifetime or duration.
 */
using Stage.Particles;
using Stage.Testing;

namespace Stage.Tests.Particles;

[Collection("Engine")]
public sealed class ParticleSystemTests : IDisposable
{
    private const float DT = 1f / 60f;
    private readonly EngineSession m_Session = new(dt: DT);

    public void Dispose() => m_Session.Dispose();

    /// <summary>
    /// Returns a stopped, non-looping system that emits inCount particles at time 0 and, with a
    /// rate of 0, nothing else. The caller has to call Play.
    /// </summary>
    private static ParticleSystem Burst(int inCount, float inLifetime, float inDuration)
    {
        var system = new SceneObject("Burst").Add<ParticleSystem>();
        system.Stop(); // played on enable; configure first
        system.Loop = false;
        system.Duration = inDuration;
        system.EmissionRate = 0f;
        system.StartLifetime = inLifetime;
        system.Bursts.Add(new ParticleBurst(0f, inCount));
        return system;
    }

    [Fact]
    public void Burst_Emits_Ages_AndStopsByItself()
    {
        ParticleSystem system = Burst(12, 0.5f, 1f);
        Assert.True(system.IsStopped);

        system.Play();
        Assert.True(system.IsPlaying && system.IsEmitting);
        m_Session.Step();
        Assert.Equal(12, system.ParticleCount);

        // With the first step this makes about 0.42 s, short of the 0.5 s lifetime; the next 0.2 s
        // go past it, to about 0.62 s.
        m_Session.StepSeconds(0.4f);
        Assert.Equal(12, system.ParticleCount);
        m_Session.StepSeconds(0.2f);
        Assert.Equal(0, system.ParticleCount); // aged out after half a second
        Assert.True(system.IsPlaying); // the duration is not over yet
        Assert.True(system.IsEmitting);

        // About 23 frames of the 1 s duration are left, so 40 is a limit with room to spare.
        m_Session.StepUntil(() => system.IsStopped, 40, "the burst to stop");
        Assert.False(system.IsEmitting);
        Assert.False(system.IsAlive());
        // Time ends exactly on the duration and does not overshoot by part of a frame.
        Assert.Equal(1f, system.Time);
    }

    [Fact]
    public void Rate_EmitsPerSecond_AndLoopingRepeatsTheBursts()
    {
        var system = new SceneObject("Rain").Add<ParticleSystem>();
        system.Stop();
        system.Duration = 1f;
        system.Loop = true;
        system.EmissionRate = 30f;
        // Longer than the two seconds simulated, so no particle ages out and the counts only grow.
        system.StartLifetime = 10f;
        system.Bursts.Add(new ParticleBurst(0.5f, 100));
        system.Play();

        m_Session.StepSeconds(1f);
        // One loop gives 30 from the rate and 100 from the burst, 130 in all, and two loops give
        // 260. The margin of one allows for rounding at the frame borders.
        Assert.InRange(system.ParticleCount, 129, 131);
        m_Session.StepSeconds(1f);
        Assert.InRange(system.ParticleCount, 259, 261);
    }

    [Fact]
    public void Pause_HoldsEverything_StopWithClear_EmptiesAndSpeedScales()
    {
        ParticleSystem system = Burst(5, 1f, 2f);
        system.Play();
        m_Session.Step();
        system.Pause();
        float time = system.Time;
        m_Session.StepSeconds(3f);
        Assert.True(system.IsPaused);
        Assert.Equal(5, system.ParticleCount);
        Assert.Equal(time, system.Time);

        system.Play();
        system.SimulationSpeed = 2f;
        // At double speed 0.55 s count as 1.1 s, past the 1 s lifetime but within the 2 s
        // duration.
        m_Session.StepSeconds(0.55f); // a second of simulated time
        Assert.Equal(0, system.ParticleCount);

        system.Emit(3);
        system.Stop(true, ParticleSystemStopBehavior.StopEmitting);
        Assert.True(system.IsStopped);
        Assert.Equal(3, system.ParticleCount); // live particles outlive the stop
        system.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, system.ParticleCount);
    }

    [Fact]
    public void PlayWithChildren_ReachesChildSystems_AndDisablingClears()
    {
        var parent = new SceneObject("Confetti");
        var a = parent.Add<ParticleSystem>();
        var b = new SceneObject("Child", parent).Add<ParticleSystem>();
        // Called without arguments, Stop and Play also act on the systems of child objects.
        a.Stop();
        Assert.True(a.IsStopped && b.IsStopped);
        a.Play();
        Assert.True(b.IsPlaying);
        m_Session.StepSeconds(0.5f);
        Assert.True(b.ParticleCount > 0);

        // Only the parent is switched off, yet the child's system must stop and lose its particles
        // too.
        parent.SetActive(false);
        Assert.Equal(0, b.ParticleCount);
        Assert.True(b.IsStopped);
    }
}
