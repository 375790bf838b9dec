/*
 * Carries one layer of the mix and the rules for joining layers. Combine folds whole layers
 * together, while Apply lets a single curve or state value act on one field of a layer. Default is
 * the neutral layer, so a layer nobody touched leaves the mix unchanged.
 */
using ORVEN.Audio.Format;

namespace ORVEN.Audio;

/// <summary>
/// The six values mixed from the master bus down to every voice. Volume, pitch and time scale
/// multiply; low-pass amounts add; pause and mute or together.
/// </summary>
public struct RuntimeSettings : IAudioVoice
{
    public float Volume;
    public float Pitch;
    public bool Pause;
    public bool Mute;
    public float LowPassFilter;
    public float TimeScale;

    /// <summary>
    /// Use this instead of a zeroed struct, whose volume, pitch and time scale of 0 would wipe out
    /// whatever they multiply.
    /// </summary>
    public static RuntimeSettings Default => new() { Volume = 1f, Pitch = 1f, TimeScale = 1f };

    /// <summary>
    /// A negative pitch still counts as audible; only exactly 0 does not.
    /// </summary>
    public readonly bool IsAudible => Volume > 0f && Pitch != 0f && !Mute && !Pause;

    /// <summary>Folds <paramref name="inSource"/> into <paramref name="ioTarget"/>: target op source.</summary>
    public static void Combine(ref RuntimeSettings ioTarget, RuntimeSettings inSource)
    {
        // Volumes of 0.5 and 0.8 give 0.4, while low-pass amounts of 0.3 and 0.9 give 1.2. The sum
        // is not limited here; TrackInstance.CutoffFor clamps it.
        ioTarget.Volume = inSource.Volume * ioTarget.Volume;
        ioTarget.Pitch = inSource.Pitch * ioTarget.Pitch;
        ioTarget.TimeScale = inSource.TimeScale * ioTarget.TimeScale;
        ioTarget.LowPassFilter = inSource.LowPassFilter + ioTarget.LowPassFilter;
        ioTarget.Pause = ioTarget.Pause || inSource.Pause;
        ioTarget.Mute = ioTarget.Mute || inSource.Mute;
    }

    /// <summary>Applies a curve output (or state value) to one target; mute and pause follow the raw value.</summary>
    internal static void Apply(ref RuntimeSettings ioSettings, RealtimeParamTarget inTarget, float inValue, float inRaw)
    {
        // A target without a case leaves the settings as they are.
        switch (inTarget)
        {
            case RealtimeParamTarget.Volume: ioSettings.Volume *= inValue; break;
            case RealtimeParamTarget.Pitch: ioSettings.Pitch *= inValue; break;
            // Mute and pause can only be switched on here, so a later curve cannot undo an earlier
            // one.
            case RealtimeParamTarget.Mute: ioSettings.Mute = ioSettings.Mute || inRaw > 0f; break;
            case RealtimeParamTarget.Pause: ioSettings.Pause = ioSettings.Pause || inRaw > 0f; break;
            case RealtimeParamTarget.LowPassFilter: ioSettings.LowPassFilter += inValue; break;
            case RealtimeParamTarget.TimeScale: ioSettings.TimeScale *= inValue; break;
        }
    }

    public void Reset() => this = Default;
    public readonly float GetVolume() => Volume;
    /// <summary>
    /// As with any struct, the setters change only the copy they are called on, and boxing it as
    /// IAudioVoice makes another copy.
    /// </summary>
    public void SetVolume(float inVolume) => Volume = inVolume;
    public void ResetVolume() => Volume = 1f;
    public readonly float GetPitch() => Pitch;
    public void SetPitch(float inPitch) => Pitch = inPitch;
    public void ResetPitch() => Pitch = 1f;
    public readonly bool GetPause() => Pause;
    public void SetPause(bool inbPause) => Pause = inbPause;
    public void ResetPause() => Pause = false;
    public readonly bool GetMute() => Mute;
    public void SetMute(bool inbMute) => Mute = inbMute;
    public void ResetMute() => Mute = false;
    public readonly float GetLowPassFilter() => LowPassFilter;
    public void SetLowPassFilter(float inLowPass) => LowPassFilter = inLowPass;
    public void ResetLowPassFilter() => LowPassFilter = 0f;
    public readonly float GetTimeScale() => TimeScale;
    public void SetTimeScale(float inTimeScale) => TimeScale = inTimeScale;
    public void ResetTimeScale() => TimeScale = 1f;
}
