/*
 * Holds the conditions and tracks of one alternative of an event and passes the bank's life cycle
 * calls on to each track. EventObject builds the variants, resolves them, and asks
 * EvaluateConditions of each in array order; the first to pass supplies the tracks that an
 * EventInstance puts its voices on.
 */
using System.Collections;
using ORVEN.Audio.Format;

namespace ORVEN.Audio;

/// <summary>One way of playing an event: conditions that choose it and tracks played together.</summary>
public sealed class EventVariant : IBankResolvable, IComparable<EventVariant>
{
    private EventVariantData m_Data = null!;
    private PlaybackTrack[] m_Tracks = System.Array.Empty<PlaybackTrack>();
    private readonly int m_Index;

    public EventVariant(EventObject inEvent, EventVariantData inData, int inIndex)
    {
        m_Index = inIndex;
        Initialize(inEvent, inData);
    }

    public ConditionData[] Conditions => m_Data.Conditions;

    public PlaybackTrack[] Tracks => m_Tracks;

    public int Index => m_Index;

    public void Initialize(EventObject inEvent, EventVariantData inData)
    {
        m_Data = inData;
        m_Tracks = new PlaybackTrack[inData.Tracks.Length];
        for (int i = 0; i < m_Tracks.Length; i++)
            m_Tracks[i] = new PlaybackTrack(inData.Tracks[i]);
    }

    public void Resolve(Bank inMasterBank, AudioParamSet inMasterParams)
    {
        for (int i = 0; i < m_Tracks.Length; i++)
            m_Tracks[i].Resolve(inMasterBank, inMasterParams);
    }

    public void Clean()
    {
        for (int i = 0; i < m_Tracks.Length; i++)
            m_Tracks[i].Clean();
    }

    internal void Forget()
    {
        for (int i = 0; i < m_Tracks.Length; i++)
            m_Tracks[i].Forget();
    }

    /// <summary>
    /// Each track is requested even if an earlier one returned a wait, so one Release matches one
    /// Request. Null means there is nothing to wait for.
    /// </summary>
    public IEnumerator? Request()
    {
        List<IEnumerator>? waits = null;
        for (int i = 0; i < m_Tracks.Length; i++)
        {
            IEnumerator? wait = m_Tracks[i].Request();
            if (wait != null)
                (waits ??= new List<IEnumerator>()).Add(wait);
        }
        return waits == null ? null : PlaybackTrack.WaitAll(waits);
    }

    public void Release()
    {
        for (int i = 0; i < m_Tracks.Length; i++)
            m_Tracks[i].Release();
    }

    /// <summary>True when every condition passes, tested in order up to the first that fails.</summary>
    public bool EvaluateConditions(AudioParamSet inParamSet)
    {
        ConditionData[] conditions = m_Data.Conditions;
        for (int i = 0; i < conditions.Length; i++)
        {
            if (!conditions[i].Evaluate(inParamSet))
                return false;
        }
        // A variant with no conditions also gets here and matches any parameters, so SelectVariant
        // never reaches the variants behind it.
        return true;
    }

    public int CompareTo(EventVariant? inOther)
    {
        if (inOther == null)
            return -1;
        // The operands are swapped so that more conditions sort first: 3 against 1 compares 1 with
        // 3 and gives -1. Equal counts keep record order through m_Index.
        int byConditions = inOther.Conditions.Length.CompareTo(Conditions.Length);
        return byConditions != 0 ? byConditions : m_Index.CompareTo(inOther.m_Index);
    }
}
