namespace Stage.Audio;

/// <summary>
/// Plays one clip, with exact timing: a playing source advances by the unscaled frame time
/// multiplied by its pitch in the simulation phase, a non-looping source stops at the end of its
/// clip, and a source without a clip never plays. Disabling the component (or its object) stops it.
/// It is heard only through <see cref="AudioMixer"/>, which reads the clip where the source stands.
/// </summary>
public sealed class AudioSource : SceneComponent
{
    private AudioClip? m_Clip;
    private float m_Volume = 1f;
    private float m_Pitch = 1f;
    private double m_Time;
    private bool m_Playing;
    private bool m_Paused;
    internal bool m_Registered;
    /// <summary>The mixer's state for this source: its last gain and low-pass memory.</summary>
    internal AudioMixer.Voice m_Mix;

    public bool Mute { get; set; }

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; } = true;

    public float SpatialBlend { get; set; }

    public float MinDistance { get; set; } = 1f;

    public float MaxDistance { get; set; } = 500f;

    public AudioRolloffMode RolloffMode { get; set; }

    /// <summary>Gain, kept within 0 to 1.</summary>
    public float Volume
    {
        get => m_Volume;
        set => m_Volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback rate, kept within -3 to 3.</summary>
    public float Pitch
    {
        get => m_Pitch;
        set => m_Pitch = float.IsNaN(value) ? 0f : Math.Clamp(value, -3f, 3f);
    }

    /// <summary>Changing the clip stops the source.</summary>
    public AudioClip? Clip
    {
        get => m_Clip;
        set
        {
            if (ReferenceEquals(m_Clip, value))
                return;
            Stop();
            m_Clip = value;
        }
    }

    /// <summary>Playing and not paused.</summary>
    public bool IsPlaying => m_Playing && !m_Paused && HasClip;

    public bool IsPaused => m_Playing && m_Paused;

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get => (float)m_Time;
        set
        {
            float length = HasClip ? m_Clip!.Length : 0f;
            m_Time = float.IsNaN(value) ? 0.0 : Math.Clamp(value, 0f, length);
        }
    }

    private bool HasClip => m_Clip != null && !m_Clip.IsDestroyed;

    /// <summary>Seconds into the clip, unrounded, where the mixer reads from.</summary>
    internal double PlaybackTime => m_Time;

    protected override void OnEnabled()
    {
        if (PlayOnAwake && HasClip && !m_Playing)
            Play();
    }

    protected override void OnDisabled() => Stop();

    /// <summary>Starts from the beginning (a playing source restarts).</summary>
    public void Play()
    {
        if (!HasClip || !IsActiveAndEnabled)
        {
            m_Playing = false;
            m_Paused = false;
            return;
        }
        if (m_Playing)
            m_Time = 0.0;
        // A new play is a new sound: no ramp from the last one's gain, no filter memory of it.
        m_Mix = default;
        m_Playing = true;
        m_Paused = false;
        if (!m_Registered)
            Engine.Current.System<AudioPlaybackSystem>().Register(this);
    }

    public void Pause()
    {
        if (m_Playing)
            m_Paused = true;
    }

    public void UnPause()
    {
        if (m_Playing)
            m_Paused = false;
    }

    public void Stop()
    {
        m_Playing = false;
        m_Paused = false;
        m_Time = 0.0;
    }

    /// <summary>One step of playback; false once the source no longer plays.</summary>
    internal bool Advance(float inUnscaledDelta)
    {
        if (!m_Playing || IsDestroyed)
            return false;
        if (!HasClip)
        {
            Stop();
            return false;
        }
        if (m_Paused)
            return true;
        double length = m_Clip!.Length;
        m_Time += (double)inUnscaledDelta * m_Pitch;
        if (m_Time >= length || m_Time < 0.0)
        {
            if (Loop && length > 0.0)
            {
                m_Time %= length;
                if (m_Time < 0.0)
                    m_Time += length;
            }
            else
            {
                Stop();
                return false;
            }
        }
        return true;
    }
}
