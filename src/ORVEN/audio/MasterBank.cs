/*
 * Keeps the single table through which ids are looked up while the audio runs. Merge passes a
 * bank's contents to the inherited Merge, with the master bus as their parent, and then records
 * the bank by id; Unmerge takes both back. Samples asked for by path live in a table of their own,
 * filled by LoadDynamicSample and emptied by ReleaseDynamicSample, so each load needs one matching
 * release.
 */
using ORVEN.Audio.Format;

namespace ORVEN.Audio;

/// <summary>
/// The registry: the master bus, every merged bank's objects, the merged banks by id and the
/// samples loaded by path at run time.
/// </summary>
public sealed class MasterBank : Bank
{
    private const string DYNAMIC_PREFIX = "sample/dynamic://";

    private readonly Bus m_MasterBus;
    private readonly OrderedDictionary<int, Bank> m_Banks = new();
    private readonly OrderedDictionary<int, Sample> m_DynamicSamples = new();

    public MasterBank() : base(BankData.CreateMaster())
    {
        m_MasterBus = m_Buses[Bus.MASTER_BUS_ID];
    }

    public Bus MasterBus => m_MasterBus;

    public void Merge(Bank inBank, AudioParamSet inParams)
    {
        if (inBank is MasterBank)
            throw new InvalidOperationException("AudioBank " + Id(inBank.ID) + " is the master bank and cannot merge into another AudioBank.");
        if (m_Banks.TryGetValue(inBank.ID, out Bank? held))
        {
            // Merging the same object again does nothing and is not counted, so a single Unmerge
            // still takes the bank out.
            if (ReferenceEquals(held, inBank))
                return;
            throw new InvalidOperationException("A different AudioBank with ID " + Id(inBank.ID) + " has already been merged.");
        }
        // Registered only once its contents are in: a refused merge leaves no trace.
        Merge(inBank, this, m_MasterBus, inParams);
        m_Banks.Add(inBank.ID, inBank);
    }

    public void Unmerge(Bank inBank, AudioParamSet inParams)
    {
        if (inBank is MasterBank)
            throw new InvalidOperationException("AudioBank " + Id(inBank.ID) + " is the master bank and cannot unmerge from another AudioBank.");
        if (!m_Banks.TryGetValue(inBank.ID, out Bank? held))
            return;
        if (!ReferenceEquals(held, inBank))
            throw new InvalidOperationException("A different AudioBank with ID " + Id(inBank.ID) + " has already been merged.");
        // The id is given up before the contents go, so a repeated Unmerge of this bank returns
        // early.
        m_Banks.Remove(inBank.ID);
        Unmerge(inBank, this, m_MasterBus, inParams);
    }

    public Bank? GetBank(int inId) => Find(m_Banks, inId, "bank");

    public Bank? GetBank(string inPath) => Find(m_Banks, inPath, "bank");

    public bool TryGetBank(int inId, out Bank? outBank) => m_Banks.TryGetValue(inId, out outBank);

    /// <summary>
    /// Merged banks are asked first, so a bank sample hides a dynamic one with the same id.
    /// </summary>
    public override bool TryGetSample(int inId, out Sample? outSample) =>
        m_Samples.TryGetValue(inId, out outSample) || m_DynamicSamples.TryGetValue(inId, out outSample);

    public int LoadDynamicSample(string inResourcePath, bool inbStreamingAssets)
    {
        string name = DYNAMIC_PREFIX + inResourcePath;
        // The id comes from the prefixed path alone. The streaming flag is not part of it, so
        // while a path stays registered the flag of its first load holds.
        int id = AudioEngine.StringToID(name);
        if (!m_DynamicSamples.TryGetValue(id, out Sample? sample))
        {
            var data = new SampleData
            {
                ID = id,
                Path = name,
                ResourcePath = inResourcePath,
                StreamingAssets = inbStreamingAssets,
                Volume = 1f,
            };
            // Marked external, so a clip that arrives after the last release is dropped instead of
            // kept.
            sample = new Sample(data, true);
            m_DynamicSamples.Add(id, sample);
        }
        // Adds one reference on each call, also for a sample already registered. The wait is not
        // handed out; callers get only the id.
        sample.Request();
        return id;
    }

    public bool ReleaseDynamicSample(string inResourcePath) => ReleaseDynamicSample(AudioEngine.StringToID(DYNAMIC_PREFIX + inResourcePath));

    /// <summary>
    /// Drops one reference. While references remain the sample stays registered (false), also when
    /// its load has not finished yet; the last one unloads and forgets it (true).
    /// </summary>
    public bool ReleaseDynamicSample(int inId)
    {
        if (!m_DynamicSamples.TryGetValue(inId, out Sample? sample))
            return true;
        // After two loads the first release leaves a count of 1 and returns false; the second
        // reaches 0, unloads the clip, removes the entry and returns true. An unknown id returns
        // true as well.
        sample.Release(true);
        if (sample.RefCount > 0)
            return false;
        m_DynamicSamples.Remove(inId);
        return true;
    }

    public bool DynamicSamplesFailed()
    {
        foreach (KeyValuePair<int, Sample> pair in m_DynamicSamples)
        {
            if (pair.Value.HasError)
                return true;
        }
        return false;
    }

    public void RetryDynamicSamples()
    {
        // Retry itself passes over samples that loaded without error, so their clips stay in
        // place.
        foreach (KeyValuePair<int, Sample> pair in m_DynamicSamples)
            pair.Value.Retry();
    }
}
