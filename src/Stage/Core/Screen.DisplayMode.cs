namespace Stage;

// The display mode: resolution changes and the full-screen flag.
public static partial class Screen
{
    /// <summary>Whether the game fills the whole display.</summary>
    public static bool FullScreen { get; set; } = true;

    /// <summary>How many times <see cref="SetResolution"/> was called in this engine.</summary>
    public static int ResolutionSetCount { get; private set; }

    /// <summary>Changes the size the game draws at, and the full-screen flag. Sizes below 1 are refused.</summary>
    public static void SetResolution(int inWidth, int inHeight, bool inbFullScreen)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(inWidth, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(inHeight, 1);
        Width = inWidth;
        Height = inHeight;
        FullScreen = inbFullScreen;
        ResolutionSetCount++;
    }

    private static void ResetDisplayMode()
    {
        FullScreen = true;
        ResolutionSetCount = 0;
    }
}
