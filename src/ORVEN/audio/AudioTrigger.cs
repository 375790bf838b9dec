/*
 * Runs a subclass's Execute when the chosen event reaches the component. The lifecycle hooks and
 * the physics callback each name their event to TryTrigger, which passes only the one equal to
 * m_EventType on to Trigger. Trigger checks the once-only gate, then calls Execute at once or,
 * while banks load, from a routine.
 */
using System.Collections;
using Stage;
using Stage.Routines;
using Stage.Physics;

namespace ORVEN.Audio;

/// <summary>
/// Fires once its chosen moment of the object's life comes, once or every time, waiting for the
/// banks to finish loading first.
/// Hooks: OnCreate (Created), OnEnabled (Enabled), OnFirstFrame (Started), and the physics
/// overlap and contact callbacks.
/// </summary>
public abstract class AudioTrigger : SceneComponent, ITriggerCallbackReceiver
{
    public enum EventType
    {
        Created = 0,
        Started = 1,
        Enabled = 2,
        OverlapEnter = 3,
        OverlapEnter2D = 4,
        OverlapExit = 5,
        OverlapExit2D = 6,
        ContactEnter = 7,
        ContactEnter2D = 8,
        ContactExit = 9,
        ContactExit2D = 10,
    }

    public enum EventMode
    {
        PlayOnce = 0,
        PlayMultiple = 1,
    }

    public EventType m_EventType;
    public EventMode m_Mode;
    /// <summary>
    /// Cleared by the first Trigger under PlayOnce; nothing in the class sets it again.
    /// </summary>
    private bool m_CanPlay = true;
    private Routine m_PlayRoutine;

    public bool CanPlay => m_CanPlay;

    public abstract void Execute();

    protected override void OnCreate() => TryTrigger(EventType.Created);

    protected override void OnFirstFrame() => TryTrigger(EventType.Started);

    protected override void OnEnabled() => TryTrigger(EventType.Enabled);

    public void OnTriggerCallback(TriggerCallback inKind, object? inOther)
    {
        switch (inKind)
        {
            case TriggerCallback.TriggerEnter: TryTrigger(EventType.OverlapEnter); break;
            case TriggerCallback.TriggerEnter2D: TryTrigger(EventType.OverlapEnter2D); break;
            case TriggerCallback.TriggerExit: TryTrigger(EventType.OverlapExit); break;
            case TriggerCallback.TriggerExit2D: TryTrigger(EventType.OverlapExit2D); break;
            case TriggerCallback.ContactEnter: TryTrigger(EventType.ContactEnter); break;
            case TriggerCallback.ContactEnter2D: TryTrigger(EventType.ContactEnter2D); break;
            case TriggerCallback.ContactExit: TryTrigger(EventType.ContactExit); break;
            case TriggerCallback.ContactExit2D: TryTrigger(EventType.ContactExit2D); break;
        }
    }

    public void TryTrigger(EventType inEvent)
    {
        if (inEvent == m_EventType)
            Trigger();
    }

    /// <summary>
    /// Public, so a caller can fire it directly whatever m_EventType is; the PlayOnce gate still
    /// applies.
    /// </summary>
    public void Trigger()
    {
        if (!m_CanPlay)
            return;
        // Cleared before the loading check, so a second call during the wait is refused as well.
        if (m_Mode == EventMode.PlayOnce)
            m_CanPlay = false;
        if (AudioEngine.IsLoading(false))
        {
            // Under PlayMultiple, triggers during loading collapse into one: three calls leave one
            // waiting routine and one Execute.
            m_PlayRoutine.Stop();
            m_PlayRoutine = Routine.Start(this, WaitToTrigger());
        }
        else
        {
            Execute();
        }
    }

    /// <summary>
    /// Doesn't look at m_CanPlay, which Trigger has already cleared under PlayOnce.
    /// </summary>
    public IEnumerator WaitToTrigger()
    {
        yield return AudioEngine.WaitToFinishLoading(false);
        Execute();
    }
}
