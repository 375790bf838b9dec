using Stage;

namespace ORVEN.Audio;

/// <summary>The audio engine's random draws: integers in [min, max), floats in [min, max].</summary>
internal static class AudioRandom
{
    [ResetOnShutdown] private static System.Random? s_Random;

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public static int Range(int inMin, int inMax) => inMax <= inMin ? inMin : Generator.Next(inMin, inMax);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float inMin, float inMax)
    {
        if (inMin == inMax)
            return inMin;
        return inMin + (float)Generator.NextDouble() * (inMax - inMin);
    }

    // Seeded from the engine, so a run with a given seed draws the same variants and samples.
    private static System.Random Generator => s_Random ??= new System.Random(Engine.IsRunning ? Engine.Current.Seed : 1);
}
