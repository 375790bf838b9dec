/*
 * Turns a track record into concrete playback choices. Resolve must run first: it looks up the
 * record's sample ids in the master bank and keeps the samples in record order. Request and
 * Release then take and give back one reference per slot, and GeneratePlaybackSettings draws a
 * sample, volume, pitch and delay for one play. After Clean or Forget there are no samples, so
 * requests do nothing and draws yield a null sample until Resolve runs again.
 */
using System.Collections;
using ORVEN.Audio.Format;
using Stage;
using Stage.Util;

namespace ORVEN.Audio;

/// <summary>One track of a variant: picks one of its samples per play, never the same one twice in a row.</summary>
public sealed class PlaybackTrack : IBankResolvable
{
    private TrackData? m_Data;
    private Sample?[]? m_Samples;
    private int m_LastSampleIndex;

    public PlaybackTrack(TrackData inData)
    {
        // -1 matches no index, so the first draw may pick any sample.
        m_LastSampleIndex = -1;
        Initialize(inData);
    }

    public string Path => m_Data?.Name ?? string.Empty;

    public TrackData? Data => m_Data;

    public RealtimeCurveData[] RealtimeCurves => m_Data?.RealtimeCurves ?? System.Array.Empty<RealtimeCurveData>();

    public StateChangeData[] StateChanges => m_Data?.StateChanges ?? System.Array.Empty<StateChangeData>();

    internal Sample?[]? Samples => m_Samples;

    public void Initialize(TrackData inData)
    {
        // The record can be set only once; the constructor already does so, and a later call
        // throws.
        if (m_Data != null)
            throw new InvalidOperationException("AudioTrack " + m_Data.Name + " initialized multiple times");
        m_Data = inData;
    }

    public void Resolve(Bank inMasterBank, AudioParamSet inMasterParams)
    {
        int[] ids = m_Data!.SampleIds;
        // A repeated Resolve refills the same array. A missing id throws with the earlier slots
        // already filled; Forget clears such an array.
        m_Samples ??= new Sample?[ids.Length];
        for (int i = 0; i < ids.Length; i++)
        {
            if (!inMasterBank.TryGetSample(ids[i], out Sample? sample) || sample == null)
                throw new NullReferenceException("Unable to find sample with ID " + Bank.Id(ids[i]));
            m_Samples[i] = sample;
        }
    }

    public void Clean()
    {
        if (m_Samples == null)
            return;
        // ForceUnload ignores the reference count and sets it to 0, so this also takes the clip
        // from other holders of the same sample.
        for (int i = 0; i < m_Samples.Length; i++)
            m_Samples[i]?.ForceUnload();
        m_Samples = null;
    }

    /// <summary>Forgets the samples without touching their audio (a merge taken back).</summary>
    internal void Forget() => m_Samples = null;

    /// <summary>One reference on every sample; the waits of those still loading, or null when all are loaded.</summary>
    public IEnumerator? Request()
    {
        if (m_Samples == null)
            return null;
        List<IEnumerator>? waits = null;
        for (int i = 0; i < m_Samples.Length; i++)
        {
            // The reference is taken even when no wait comes back, so Release is owed in both
            // cases. An id listed twice is counted twice.
            IEnumerator? wait = m_Samples[i]?.Request();
            if (wait != null)
                (waits ??= new List<IEnumerator>()).Add(wait);
        }
        return waits == null ? null : WaitAll(waits);
    }

    public void Release()
    {
        if (m_Samples == null)
            return;
        // Passing false only lowers the counts; the clips stay loaded.
        for (int i = m_Samples.Length - 1; i >= 0; i--)
            m_Samples[i]?.Release(false);
    }

    /// <summary>Runs waits side by side until every one has ended.</summary>
    internal static IEnumerator WaitAll(List<IEnumerator> inWaits)
    {
        while (true)
        {
            bool any = false;
            for (int i = 0; i < inWaits.Count; i++)
            {
                // Each pass moves every unfinished wait one step. A finished one is replaced by
                // null so it is not stepped again, which means the caller's list is used up.
                if (inWaits[i] != null && inWaits[i].MoveNext())
                    any = true;
                else
                    inWaits[i] = null!;
            }
            if (!any)
                yield break;
            yield return null;
        }
    }

    public void GeneratePlaybackSettings(out Sample? outSample, ref RuntimeSettings ioSettings, out float outDelay)
    {
        TrackData data = m_Data!;
        int count = m_Samples?.Length ?? 0;
        if (count > 0)
        {
            int index = EngineRandom.Range(0, count);
            if (count >= 2)
            {
                // Redraws until the index differs: after index 1 of 3, only 0 or 2 is accepted.
                // With a single sample this loop could not end, hence the test for two or more.
                while (index == m_LastSampleIndex)
                    index = EngineRandom.Range(0, count);
            }
            m_LastSampleIndex = index;
            outSample = m_Samples![index];
        }
        else
        {
            outSample = null;
        }
        // These assignments replace what the caller passed in, while pause, mute and time scale
        // stay untouched. A volume of 0.8 with a random range of 0.5 to 1 gives 0.4 to 0.8. The
        // delay's random part is added instead of multiplied.
        ioSettings.Volume = data.Volume * EngineRandom.Range(data.VolumeRandom.Min, data.VolumeRandom.Max);
        ioSettings.Pitch = data.Pitch * EngineRandom.Range(data.PitchRandom.Min, data.PitchRandom.Max);
        ioSettings.LowPassFilter = data.LowPassFilter;
        outDelay = data.Delay + EngineRandom.Range(data.DelayRandom.Min, data.DelayRandom.Max);
    }
}
