namespace Stage.Particles;

/// <summary>A number of particles emitted at once at a time of each cycle of the system.</summary>
public readonly struct ParticleBurst
{
    public ParticleBurst(float inTime, int inCount, int inCycles = 1, float inInterval = 0.01f)
    {
        Time = inTime;
        Count = inCount;
        Cycles = Math.Max(1, inCycles);
        Interval = MathF.Max(0.0001f, inInterval);
    }

    public float Time { get; }

    public int Count { get; }

    public int Cycles { get; }

    public float Interval { get; }
}
