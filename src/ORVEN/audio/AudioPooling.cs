using Stage;
using Stage.Audio;

namespace ORVEN.Audio;

/// <summary>
/// Every event instance and track voice, made once and reused. Free lists are stacks, so the most
/// recently used (warm) objects go out first. The pool never shrinks; it grows by one instance
/// slot at a time, and by the shortfall when voices run out (one voice per instance slot).
/// </summary>
public sealed class AudioPooling
{
    public const uint INDEX_MASK = 16777215;
    public const uint COUNTER_MASK = 4278190080;
    public const byte COUNTER_SHIFT = 24;
    public const byte COUNTER_MAX = 255;

    private readonly AudioMgr m_Manager;
    private EventInstance[] m_Players;
    private readonly List<EventInstance> m_FreeInstances;
    private readonly List<TrackInstance> m_FreeTracks;

    public AudioPooling(AudioMgr inManager, int inStartingCapacity)
    {
        m_Manager = inManager;
        m_Players = System.Array.Empty<EventInstance>();
        m_FreeInstances = new List<EventInstance>();
        m_FreeTracks = new List<TrackInstance>();
        SetCapacity(inStartingCapacity);
    }

    public int Capacity => m_Players.Length;

    public int FreeInstanceCount => m_FreeInstances.Count;

    public int FreeTrackCount => m_FreeTracks.Count;

    public static uint GenerateID(uint inIndex, uint inCounter) => inCounter << COUNTER_SHIFT | (inIndex & INDEX_MASK);

    /// <summary>
    /// The live instance a handle names, or null. A value that names a slot the pool never made
    /// (possible only through the conversion from an integer) names nothing.
    /// </summary>
    public EventInstance? this[AudioHandle inHandle]
    {
        get
        {
            uint value = (uint)inHandle;
            if (value == 0)
                return null;
            uint index = value & INDEX_MASK;
            if (index >= (uint)m_Players.Length)
                return null;
            EventInstance instance = m_Players[index];
            return instance.HasHandle(inHandle) ? instance : null;
        }
    }

    public void SetCapacity(int inDesiredAmount)
    {
        int size = m_Players.Length;
        if (size >= inDesiredAmount)
            return;
        if (inDesiredAmount > INDEX_MASK)
            throw new IndexOutOfRangeException("AudioPlayer limit exceeded.");
        System.Array.Resize(ref m_Players, inDesiredAmount);
        if (m_FreeInstances.Capacity < inDesiredAmount)
            m_FreeInstances.Capacity = inDesiredAmount;
        if (m_FreeTracks.Capacity < inDesiredAmount)
            m_FreeTracks.Capacity = inDesiredAmount;
        for (int i = size; i < inDesiredAmount; i++)
        {
            var instance = CreateInstance((uint)i);
            m_Players[i] = instance;
            m_FreeInstances.Add(instance);
            m_FreeTracks.Add(CreateTrack());
        }
    }

    public EventInstance RequestInstance()
    {
        if (m_FreeInstances.Count == 0)
            SetCapacity(m_Players.Length + 1);
        int last = m_FreeInstances.Count - 1;
        EventInstance instance = m_FreeInstances[last];
        m_FreeInstances.RemoveAt(last);
        return instance;
    }

    public void ReleaseInstance(EventInstance inPlayer) => m_FreeInstances.Add(inPlayer);

    public void RequestTracks(List<TrackInstance> ioSources, int inCount)
    {
        if (m_FreeTracks.Count < inCount)
            SetCapacity(m_Players.Length + inCount - m_FreeTracks.Count);
        for (int i = 0; i < inCount; i++)
        {
            int last = m_FreeTracks.Count - 1;
            ioSources.Add(m_FreeTracks[last]);
            m_FreeTracks.RemoveAt(last);
        }
    }

    public void ReleaseTracks(List<TrackInstance> ioSources)
    {
        for (int i = 0; i < ioSources.Count; i++)
            m_FreeTracks.Add(ioSources[i]);
        ioSources.Clear();
    }

    public EventInstance CreateInstance(uint inIndex) => new(m_Manager, inIndex);

    public TrackInstance CreateTrack() => new(m_Manager, CreateSource());

    public AudioSource CreateSource()
    {
        var holder = new SceneObject("[UNUSED]", m_Manager.SceneObject);
        holder.SetActive(false);
        AudioSource source = holder.Add<AudioSource>();
        source.PlayOnAwake = false;
        if (m_Manager.RuntimeSettings.SupportsEffects)
        {
            AudioLowPassFilter filter = holder.Add<AudioLowPassFilter>();
            filter.Enabled = false;
        }
        return source;
    }
}
