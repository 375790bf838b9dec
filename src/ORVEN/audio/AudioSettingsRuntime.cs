namespace ORVEN.Audio;

/// <summary>Run-time options of the audio manager.</summary>
public struct AudioSettingsRuntime
{
    public string DefaultSampleExtension;
    public bool SupportsEffects;
    public LogLevel LogLevel;
}
