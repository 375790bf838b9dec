namespace ORVEN.Audio;

[Flags]
public enum AudioEventFlags
{
    None = 0,
    /// <summary>A stopped instance stays (Stopped) instead of being disposed, and can play again.</summary>
    Preserve = 1,
    /// <summary>The post does not start the instance; the caller plays it through its handle.</summary>
    PlayManually = 2,
    ReplayableInstance = 3,
}
