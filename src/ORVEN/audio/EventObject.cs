using System.Collections;
using ORVEN.Audio.Format;

namespace ORVEN.Audio;

/// <summary>What the game posts: a definition with variants, played on its bus.</summary>
public sealed class EventObject : IBankResolvable
{
    private EventData m_Data = null!;
    private Bus? m_Bus;
    private EventVariant[] m_Variants = System.Array.Empty<EventVariant>();

    public EventObject(EventData inData) => Initialize(inData);

    public int ID => m_Data.ID;

    public bool Loop => m_Data.Loop;

    public bool Preload => m_Data.Preload;

    public SpatialSettings Spatial => m_Data.Spatial;

    public EventData Data => m_Data;

    public Bus? Bus => m_Bus;

    public RealtimeCurveData[] RealtimeCurves => m_Data.RealtimeCurves;

    public StateChangeData[] StateChanges => m_Data.StateChanges;

    public EventVariant[] Tracks => m_Variants;

    /// <summary>The record's limit when above 0; 0 means no limit.</summary>
    public int MaxVoices => m_Data.MaxVoices > 0 ? m_Data.MaxVoices : 0;

    public void Initialize(EventData inData)
    {
        m_Data = inData;
        m_Variants = new EventVariant[inData.Variants.Length];
        for (int i = 0; i < m_Variants.Length; i++)
            m_Variants[i] = new EventVariant(this, inData.Variants[i], i);
    }

    public void Resolve(Bank inMasterBank, AudioParamSet inMasterParams)
    {
        for (int i = 0; i < m_Variants.Length; i++)
            m_Variants[i].Resolve(inMasterBank, inMasterParams);
        if (!inMasterBank.TryGetBus(m_Data.BusId, out Bus? bus) || bus == null)
            throw new NullReferenceException("Unable to find bus with ID " + Bank.Id(m_Data.BusId));
        m_Bus = bus;
    }

    public void Clean()
    {
        for (int i = 0; i < m_Variants.Length; i++)
            m_Variants[i].Clean();
        m_Bus = null;
    }

    internal void Forget()
    {
        for (int i = 0; i < m_Variants.Length; i++)
            m_Variants[i].Forget();
        m_Bus = null;
    }

    /// <summary>One reference per sample entry of every variant; the wait for those loading, or null.</summary>
    public IEnumerator? Request()
    {
        List<IEnumerator>? waits = null;
        for (int i = 0; i < m_Variants.Length; i++)
        {
            IEnumerator? wait = m_Variants[i].Request();
            if (wait != null)
                (waits ??= new List<IEnumerator>()).Add(wait);
        }
        return waits == null ? null : PlaybackTrack.WaitAll(waits);
    }

    public void Release()
    {
        for (int i = 0; i < m_Variants.Length; i++)
            m_Variants[i].Release();
    }

    /// <summary>The first variant in record order whose conditions all pass.</summary>
    public EventVariant? SelectVariant(AudioParamSet inParamSet)
    {
        for (int i = 0; i < m_Variants.Length; i++)
        {
            if (m_Variants[i].EvaluateConditions(inParamSet))
                return m_Variants[i];
        }
        return null;
    }

    /// <summary>
    /// Posts on the source object's override bus when it names one, else on the event's own bus.
    /// An override naming no merged bus falls back to the event's own bus (after the lookup's
    /// warning) rather than posting on nothing.
    /// </summary>
    public AudioHandle Post(AudioMgr inMgr, AudioObject? inObject, AudioEventFlags inFlags)
    {
        Bus? bus = m_Bus;
        if (inObject != null && inObject.BusOverride)
            bus = inMgr.MasterBank.GetBus((int)inObject.BusOverride) ?? m_Bus;
        if (bus == null)
            return AudioHandle.Null;
        return bus.PostEvent(this, inObject, inFlags);
    }
}
