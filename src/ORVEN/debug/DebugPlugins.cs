namespace ORVEN.Debug;

/// <summary>The memory probe of the console and the overlay.</summary>
public static class DebugPlugins
{
    /// <summary>Bytes allocated on the managed heap now, without forcing a collection, cut to 32 bits.</summary>
    public static int KestrelDebugging_GetUsedMemorySize() => unchecked((int)GC.GetTotalMemory(false));

    /// <summary>The same in megabytes of 1,048,576 bytes.</summary>
    public static float GetUsedMemorySize() => KestrelDebugging_GetUsedMemorySize() * (1f / 1048576f);
}
