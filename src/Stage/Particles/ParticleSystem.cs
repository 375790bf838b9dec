using Stage.Util;

namespace Stage.Particles;

/// <summary>
/// Emits particles over its duration (a rate per second and bursts at set times), ages them and
/// lets them die after their lifetime; looping starts the duration over. Steps in the frame
/// loop's simulation phase with scaled time times <see cref="SimulationSpeed"/>. After a stop the
/// live particles keep ageing unless cleared; a paused system holds everything. A non-looping
/// system that has emitted its duration stops by itself once its last particle has died.
/// Disabling the component stops and clears it; it plays when enabled if <see cref="PlayOnAwake"/>.
/// Particles have no look: the count and ages are what callers and tests read.
/// </summary>
public sealed class ParticleSystem : SceneComponent, ISlotted
{
    private enum RunState { Stopped, Playing, Paused }

    private float[] m_Age = new float[16];
    private float[] m_Lifetime = new float[16];
    private int m_Count;
    private RunState m_State;
    private bool m_Emitting;
    private float m_Time;
    private float m_EmitCarry;
    private int[] m_BurstsDone = [];
    private readonly List<ParticleBurst> m_Bursts = new();
    private readonly List<ParticleSystem> m_Scratch = new();

    private int m_Slot = -1;

    int ISlotted.Slot
    {
        get => m_Slot;
        set => m_Slot = value;
    }

    public float Duration { get; set; } = 5f;

    public bool Loop { get; set; } = true;

    /// <summary>Seconds a particle lives; with a maximum above it, drawn in [StartLifetime, StartLifetimeMax].</summary>
    public float StartLifetime { get; set; } = 5f;

    public float StartLifetimeMax { get; set; }

    public float EmissionRate { get; set; } = 10f;

    public int MaxParticles { get; set; } = 1000;

    public float SimulationSpeed { get; set; } = 1f;

    public bool UnscaledTime { get; set; }

    public bool PlayOnAwake { get; set; } = true;

    public List<ParticleBurst> Bursts => m_Bursts;

    public bool IsPlaying => m_State == RunState.Playing;

    public bool IsPaused => m_State == RunState.Paused;

    public bool IsStopped => m_State == RunState.Stopped;

    public bool IsEmitting => m_Emitting && m_State == RunState.Playing;

    public int ParticleCount => m_Count;

    /// <summary>Playback time within the current cycle, seconds.</summary>
    public float Time
    {
        get => m_Time;
        set => m_Time = MathF.Max(0f, value);
    }

    /// <summary>Whether it plays, or still has live particles.</summary>
    public bool IsAlive() => m_State == RunState.Playing || m_Count > 0;

    protected override void OnEnabled()
    {
        Engine.Current.System<ParticleSimulation>().Add(this);
        if (PlayOnAwake)
            PlaySelf();
    }

    protected override void OnDisabled()
    {
        StopSelf(ParticleSystemStopBehavior.StopEmittingAndClear);
        Engine.Current.System<ParticleSimulation>().Remove(this);
    }

    public void Play(bool inWithChildren = true)
    {
        foreach (ParticleSystem system in Family(inWithChildren))
            system.PlaySelf();
    }

    public void Stop(bool inWithChildren = true, ParticleSystemStopBehavior inBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (ParticleSystem system in Family(inWithChildren))
            system.StopSelf(inBehavior);
    }

    public void Pause(bool inWithChildren = true)
    {
        foreach (ParticleSystem system in Family(inWithChildren))
            if (system.m_State == RunState.Playing)
                system.m_State = RunState.Paused;
    }

    public void Clear(bool inWithChildren = true)
    {
        foreach (ParticleSystem system in Family(inWithChildren))
            system.m_Count = 0;
    }

    /// <summary>Emits a number of particles now, whether or not the system plays.</summary>
    public void Emit(int inCount)
    {
        for (int i = 0; i < inCount; i++)
            Spawn();
    }

    private List<ParticleSystem> Family(bool inWithChildren)
    {
        m_Scratch.Clear();
        if (inWithChildren)
            SceneObject.GetAllInChildren(m_Scratch, true);
        else
            m_Scratch.Add(this);
        return m_Scratch;
    }

    private void PlaySelf()
    {
        if (m_State == RunState.Playing)
            return;
        if (m_State == RunState.Stopped)
        {
            m_Time = 0f;
            m_EmitCarry = 0f;
            ResetBursts();
        }
        m_State = RunState.Playing;
        m_Emitting = true;
    }

    private void StopSelf(ParticleSystemStopBehavior inBehavior)
    {
        m_State = RunState.Stopped;
        m_Emitting = false;
        m_Time = 0f;
        if (inBehavior == ParticleSystemStopBehavior.StopEmittingAndClear)
            m_Count = 0;
    }

    private void ResetBursts()
    {
        if (m_BurstsDone.Length != m_Bursts.Count)
            m_BurstsDone = new int[m_Bursts.Count];
        else
            Array.Clear(m_BurstsDone);
    }

    internal void SimulationStep(IFrameClock inClock)
    {
        if (m_State == RunState.Paused)
            return;
        float dt = (UnscaledTime ? inClock.UnscaledDeltaTime : inClock.DeltaTime) * SimulationSpeed;
        if (dt <= 0f)
            return;
        Age(dt);
        if (m_State != RunState.Playing)
            return;
        if (m_Emitting)
            Emit(dt);
        if (!m_Emitting && m_Count == 0)
            m_State = RunState.Stopped;
    }

    private void Age(float inDelta)
    {
        for (int i = 0; i < m_Count; i++)
        {
            m_Age[i] += inDelta;
            if (m_Age[i] >= m_Lifetime[i])
            {
                m_Count--;
                m_Age[i] = m_Age[m_Count];
                m_Lifetime[i] = m_Lifetime[m_Count];
                i--;
            }
        }
    }

    private void Emit(float inDelta)
    {
        float start = m_Time;
        float end = m_Time + inDelta;
        float duration = MathF.Max(0.0001f, Duration);
        if (m_BurstsDone.Length != m_Bursts.Count)
            ResetBursts();
        // A long step may run over the end of a cycle: emit the rest of this one, then wrap or stop.
        while (true)
        {
            float segmentEnd = MathF.Min(end, duration);
            EmitRate(segmentEnd - start);
            EmitBursts(segmentEnd);
            if (end < duration)
            {
                m_Time = end;
                return;
            }
            if (!Loop)
            {
                m_Time = duration;
                m_Emitting = false;
                return;
            }
            end -= duration;
            start = 0f;
            ResetBursts();
        }
    }

    private void EmitRate(float inSeconds)
    {
        if (EmissionRate <= 0f || inSeconds <= 0f)
            return;
        m_EmitCarry += EmissionRate * inSeconds;
        int whole = (int)m_EmitCarry;
        m_EmitCarry -= whole;
        for (int i = 0; i < whole; i++)
            Spawn();
    }

    private void EmitBursts(float inUntil)
    {
        for (int b = 0; b < m_Bursts.Count; b++)
        {
            ParticleBurst burst = m_Bursts[b];
            while (m_BurstsDone[b] < burst.Cycles && burst.Time + m_BurstsDone[b] * burst.Interval <= inUntil)
            {
                m_BurstsDone[b]++;
                for (int i = 0; i < burst.Count; i++)
                    Spawn();
            }
        }
    }

    private void Spawn()
    {
        if (m_Count >= MaxParticles)
            return;
        if (m_Count == m_Age.Length)
        {
            int size = Math.Min(MaxParticles, m_Age.Length * 2);
            Array.Resize(ref m_Age, size);
            Array.Resize(ref m_Lifetime, size);
        }
        m_Age[m_Count] = 0f;
        m_Lifetime[m_Count] = StartLifetimeMax > StartLifetime ? EngineRandom.Range(StartLifetime, StartLifetimeMax) : StartLifetime;
        m_Count++;
    }
}
