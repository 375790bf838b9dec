namespace ORVEN.Audio;

/// <summary>The six mixable values of a voice layer, each with a getter, a setter and a reset.</summary>
public interface IAudioVoice
{
    void Reset();
    float GetVolume();
    void SetVolume(float inVolume);
    void ResetVolume();
    float GetPitch();
    void SetPitch(float inPitch);
    void ResetPitch();
    bool GetPause();
    void SetPause(bool inbPause);
    void ResetPause();
    bool GetMute();
    void SetMute(bool inbMute);
    void ResetMute();
    float GetLowPassFilter();
    void SetLowPassFilter(float inLowPass);
    void ResetLowPassFilter();
    float GetTimeScale();
    void SetTimeScale(float inTimeScale);
    void ResetTimeScale();
}
