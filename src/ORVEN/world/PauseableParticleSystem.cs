using Stage.Particles;

namespace ORVEN.World;

/// <summary>
/// A particle system that holds while paused and otherwise simulates at time scale × playback
/// speed × the speed it was authored with (read once, at the first pause, resume or scale change).
/// Disabling it stops the system and rewinds it.
/// </summary>
public sealed class PauseableParticleSystem : Pauseable
{
    internal ParticleSystem? m_ParticleSystem;
    internal float m_PlaybackSpeed = 1f;
    private bool m_Initialized;
    private float m_InitialPlaybackSpeed = 1f;

    public ParticleSystem? ParticleSystem => m_ParticleSystem;

    public float PlaybackSpeed
    {
        get => m_PlaybackSpeed;
        set
        {
            m_PlaybackSpeed = value;
            OnUpdateTimeScale();
        }
    }

    protected override void OnPause()
    {
        if (!Initialize())
            return;
        m_ParticleSystem!.SimulationSpeed = 0f;
        m_ParticleSystem.Pause();
    }

    protected override void OnResume()
    {
        if (!Initialize())
            return;
        m_ParticleSystem!.SimulationSpeed = Speed;
        m_ParticleSystem.Play();
    }

    protected override void OnUpdateTimeScale()
    {
        if (Initialize() && !GetPaused())
            m_ParticleSystem!.SimulationSpeed = Speed;
    }

    protected override void OnDisabled()
    {
        if (m_ParticleSystem == null)
            return;
        m_ParticleSystem.Stop();
        m_ParticleSystem.Time = 0f;
    }

    private float Speed => GetTimeScale() * m_PlaybackSpeed * m_InitialPlaybackSpeed;

    private bool Initialize()
    {
        if (m_ParticleSystem == null)
            return false;
        if (!m_Initialized)
        {
            m_Initialized = true;
            m_InitialPlaybackSpeed = m_ParticleSystem!.SimulationSpeed;
        }
        return true;
    }
}
