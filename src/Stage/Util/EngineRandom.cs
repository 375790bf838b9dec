namespace Stage.Util;

/// <summary>
/// The engine's own generator: integers in [min, max), floats in [min, max] (both ends
/// reachable). Seeded from the engine's seed; reset with the engine.
/// </summary>
public static class EngineRandom
{
    [ResetOnShutdown]
    private static RandomStream? s_Stream;

    private static RandomStream Stream => s_Stream ??= new RandomStream(Engine.IsRunning ? Engine.Current.Seed : 1);

    public static void InitState(int inSeed) => s_Stream = new RandomStream(inSeed);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Stream.NextFloatInclusive();

    public static int Range(int inMin, int inMax) => Stream.NextInt(inMin, inMax);

    public static float Range(float inMin, float inMax) => inMin + (inMax - inMin) * Stream.NextFloatInclusive();
}
