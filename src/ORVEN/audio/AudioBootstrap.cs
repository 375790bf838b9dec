using Stage;

namespace ORVEN.Audio;

/// <summary>Starts the audio engine from a settings asset when it is created.</summary>
public sealed class AudioBootstrap : SceneComponent
{
    public AudioEngineSettings? m_Settings;

    protected override void OnCreate() => AudioEngine.Initialize(m_Settings!);
}
