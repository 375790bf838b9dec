using Stage;

namespace ORVEN.Core;

/// <summary>
/// The game's shared seeded generator for the records' draws (answer order, rewards). One seed per
/// run keeps a run reproducible; nothing here reads the machine's clock.
/// </summary>
public static class SharedRandom
{
    private static Random s_Random = new(1);

    public static Random Instance => s_Random;

    public static void Reseed(int inSeed) => s_Random = new Random(inSeed);

    [ResetOnShutdown]
    private static void Reset() => s_Random = new Random(1);

    /// <summary>An integer from <paramref name="inMin"/> to <paramref name="inMax"/>, both included.</summary>
    public static int RangeInclusive(int inMin, int inMax) =>
        inMax <= inMin ? inMin : s_Random.Next(inMin, inMax + 1);

    public static bool NextBool() => s_Random.Next(2) == 1;
}
