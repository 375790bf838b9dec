/*
 * Gives fixed answers, two of which AudioMgr copies into its runtime settings.
 */
namespace ORVEN.Audio;

/// <summary>What the platform's audio supports.</summary>
public static class AudioPlugins
{
    public static string GetSampleExtension() => "mp3";

    public static bool SupportsEffects() => true;

    public static string Zelldio_GetSupportedFormat() => "mp3";
}
