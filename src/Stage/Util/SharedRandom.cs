namespace Stage.Util;

/// <summary>
/// The utility library's shared seeded generator: chances, ranges, shuffles and picks. Seeded
/// from the engine's seed on first use and again after every engine shutdown.
/// </summary>
public static class SharedRandom
{
    [ResetOnShutdown]
    private static RandomStream? s_Stream;

    private static RandomStream Stream => s_Stream ??= new RandomStream(SeedOf(Engine.IsRunning ? Engine.Current.Seed : 1));

    // Differs from the engine generator's seed, so the two streams do not repeat each other.
    private static int SeedOf(int inSeed) => unchecked(inSeed * 31 + 0x5EED);

    /// <summary>Starts the sequence again from a seed.</summary>
    public static void Reseed(int inSeed) => s_Stream = new RandomStream(SeedOf(inSeed));

    /// <summary>A float in [0, 1).</summary>
    public static float Value() => Stream.NextFloat();

    /// <summary>True with probability <paramref name="inChance"/>: a draw in [0, 1) below it.</summary>
    public static bool Chance(float inChance) => Stream.NextFloat() < inChance;

    public static bool Bool() => (Stream.NextUInt() & 1) != 0;

    /// <summary>-1 or +1 with equal chance.</summary>
    public static int Sign() => Bool() ? 1 : -1;

    /// <summary>An integer in [inMin, inMax).</summary>
    public static int Range(int inMin, int inMax) => Stream.NextInt(inMin, inMax);

    /// <summary>A float in [inMin, inMax).</summary>
    public static float Range(float inMin, float inMax) => inMin + (inMax - inMin) * Stream.NextFloat();

    /// <summary>Fisher-Yates shuffle in place.</summary>
    public static void Shuffle<T>(IList<T> ioList)
    {
        for (int i = ioList.Count - 1; i > 0; i--)
        {
            int j = Stream.NextInt(0, i + 1);
            (ioList[i], ioList[j]) = (ioList[j], ioList[i]);
        }
    }

    /// <summary>One entry chosen uniformly; the list must not be empty.</summary>
    public static T Pick<T>(IReadOnlyList<T> inList)
    {
        if (inList.Count == 0)
            throw new ArgumentException("Cannot pick from an empty list.", nameof(inList));
        return inList[Stream.NextInt(0, inList.Count)];
    }

    /// <summary>The index of one entry chosen uniformly, or -1 for an empty list.</summary>
    public static int PickIndex(int inCount) => inCount <= 0 ? -1 : Stream.NextInt(0, inCount);
}
