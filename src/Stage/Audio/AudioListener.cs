namespace Stage.Audio;

/// <summary>The point sources are heard from. Headless: it only records where it is.</summary>
public sealed class AudioListener : SceneComponent
{
    /// <summary>Overall gain of everything heard; kept for callers that set it.</summary>
    public static float Volume { get; set; } = 1f;

    [ResetOnShutdown]
    private static void ResetStatics() => Volume = 1f;
}
