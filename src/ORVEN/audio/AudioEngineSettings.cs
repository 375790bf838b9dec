using Stage;

namespace ORVEN.Audio;

/// <summary>The audio settings asset: where the bank files lie, the pool size and the sample batch size.</summary>
public sealed class AudioEngineSettings
{
    public bool m_UseStreamingAssets;
    public BankPathEntry[] m_Entries = System.Array.Empty<BankPathEntry>();
    public int m_InitialPoolSize = 64;
    public int m_MaxConcurrentLoaders = 4;

    public bool IsStreamingAssets() => m_UseStreamingAssets;

    public string GetBankPath(int inBankID)
    {
        for (int i = 0; i < m_Entries.Length; i++)
        {
            if (m_Entries[i].BankID == inBankID)
                return m_Entries[i].Path;
        }
        Log.Error("No bank with the given id " + Bank.Id(inBankID));
        return string.Empty;
    }

    public int GetInitialPoolSize() => m_InitialPoolSize;

    public int GetMaxConcurrentLoaders() => m_MaxConcurrentLoaders;

    /// <summary>Sets the flag, the pool size and one entry per bank path, with "/" separators.</summary>
    public void Create(bool inbStreamingAssets, IEnumerable<KeyValuePair<int, string>> inBankPaths, int inInitialPoolSize)
    {
        m_UseStreamingAssets = inbStreamingAssets;
        m_InitialPoolSize = inInitialPoolSize;
        var entries = new List<BankPathEntry>();
        foreach (KeyValuePair<int, string> pair in inBankPaths)
            entries.Add(new BankPathEntry { BankID = pair.Key, Path = pair.Value.Replace('\\', '/') });
        m_Entries = entries.ToArray();
    }

    public struct BankPathEntry
    {
        public int BankID;
        public string Path;
    }
}
