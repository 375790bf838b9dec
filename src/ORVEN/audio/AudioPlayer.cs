/*
 * Posts its event on each Execute and keeps only the newest handle, so with AllowMultiple the
 * earlier sounds can no longer be reached through this trigger.
 */
using Stage;
using Stage.Routines;

namespace ORVEN.Audio;

/// <summary>The trigger that posts one event, optionally from a source object and pinned at another transform.</summary>
public sealed class AudioPlayer : AudioTrigger
{
    public enum PlaybackMode
    {
        Interrupt = 0,
        AllowMultiple = 1,
    }

    public AudioEventID m_Event;
    public AudioObject? m_Object;
    public Transform? m_PositionOverride;
    public PlaybackMode m_Limit = PlaybackMode.AllowMultiple;
    private AudioHandle m_CurrentHandle;

    public AudioHandle CurrentHandle => m_CurrentHandle;

    public override void Execute()
    {
        if (m_Limit == PlaybackMode.Interrupt)
            m_CurrentHandle.Stop(0f, Curve.Linear);
        m_CurrentHandle = AudioEngine.PostEvent(m_Event, m_Object, AudioEventFlags.None);
        // The position is read once, after the post, because the override is set on the new
        // handle.
        if (m_PositionOverride != null)
            m_CurrentHandle.OverridePosition(m_PositionOverride.Position);
    }
}
