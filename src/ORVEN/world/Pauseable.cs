using ORVEN.Messaging;
using Stage;

namespace ORVEN.World;

/// <summary>
/// Base of the components that follow the pause group of their own scene object: the group's
/// pause, resume and time-scale messages reach them there. A component on another object (a
/// pooled rig, an effect) is driven by direct calls instead.
///
/// Hooks: at creation it registers for the three messages. A subclass that overrides
/// <see cref="OnCreate"/> calls this one.
/// </summary>
public abstract class Pauseable : SceneComponent
{
    private bool m_Paused;
    private float m_TimeScale = 1f;

    protected override void OnCreate()
    {
        Messenger messenger = Messenger.Require(this);
        messenger.Register(PauseGroup.MsgInput_Pause, Pause);
        messenger.Register<float>(PauseGroup.MsgInput_Resume, Resume);
        messenger.Register<float>(PauseGroup.MsgOutput_TimeScaleChanged, RefreshTimeScale);
    }

    public void Pause()
    {
        if (m_Paused)
            return;
        m_Paused = true;
        OnPause();
    }

    /// <summary>Resumes at the given effective scale; when not paused nothing changes, the scale included.</summary>
    public void Resume(float inTimeScale)
    {
        if (!m_Paused)
            return;
        m_TimeScale = inTimeScale;
        m_Paused = false;
        OnResume();
    }

    /// <summary>Takes a new effective scale; while paused it is only recorded by the subclasses.</summary>
    public void RefreshTimeScale(float inTimeScale)
    {
        if (inTimeScale == m_TimeScale)
            return;
        m_TimeScale = inTimeScale;
        OnUpdateTimeScale();
    }

    public bool GetPaused() => m_Paused;

    /// <summary>The last effective time scale received (1 until one arrives).</summary>
    public float GetTimeScale() => m_TimeScale;

    protected virtual void OnPause() { }

    protected virtual void OnResume() { }

    protected virtual void OnUpdateTimeScale() { }
}
