using System.Collections;
using ORVEN.Audio.Format;
using Stage;
using Stage.Routines;
using Stage.Audio;
using Stage.Assets;
using Stage.Serialization;

namespace ORVEN.Audio;

/// <summary>
/// Reads bank files and sample audio through two queues of routines on the audio manager: banks
/// one at a time (so they merge in the order queued), samples in batches.
/// </summary>
public sealed class AudioLoader
{
    private const string BANK_EXTENSION = ".fbin";

    private readonly AudioEngineSettings m_Settings;
    private readonly MasterBank m_MasterBank;
    private readonly AudioParamSet m_MasterParams;
    private readonly LoadQueue m_BankQueue;
    private readonly LoadQueue m_SampleQueue;

    public AudioLoader(AudioMgr inManager, AudioEngineSettings inSettings, MasterBank inMasterBank, AudioParamSet inMasterParams)
    {
        m_Settings = inSettings;
        m_MasterBank = inMasterBank;
        m_MasterParams = inMasterParams;
        m_BankQueue = new LoadQueue(inManager, 1);
        m_SampleQueue = new LoadQueue(inManager, inSettings.GetMaxConcurrentLoaders());
    }

    public LoadQueue BankQueue => m_BankQueue;

    public LoadQueue SampleQueue => m_SampleQueue;

    public bool IsLoadingBank => m_BankQueue.IsLoading;

    public bool IsLoadingSamples => m_SampleQueue.IsLoading;

    public void EnqueueBank(IEnumerator inLoader) => m_BankQueue.Enqueue(inLoader);

    public void EnqueueSample(IEnumerator inLoader) => m_SampleQueue.Enqueue(inLoader);

    public IEnumerator WaitToFinishLoadingBank() => m_BankQueue.WaitToFinishLoading();

    public IEnumerator WaitToFinishLoadingSamples() => m_SampleQueue.WaitToFinishLoading();

    public IEnumerator LoadBank(int inBankID)
    {
        if (m_MasterBank.TryGetBank(inBankID, out _))
            yield break;
        string path = m_Settings.GetBankPath(inBankID);
        byte[]? bytes = null;
        if (m_Settings.IsStreamingAssets() && path.Length > 0)
        {
            // The settings' path is data: joined only when it stays inside the folder.
            string? full = StreamingFile(ResourcePath.HasExtension(path) ? path : path + BANK_EXTENSION, "bank");
            if (full != null)
            {
                using AudioWebRequest request = AudioWebRequest.Get(AudioWebRequest.PathToUrl(full));
                while (!request.IsDone)
                    yield return null;
                if (!request.IsError)
                    bytes = request.Bytes;
            }
        }
        else if (path.Length > 0)
        {
            PackagedAudioRequest request = PackagedAudio.LoadBytesAsync(path);
            while (!request.IsDone)
                yield return null;
            bytes = request.Bytes;
        }

        Bank? bank = BuildBank(bytes);
        if (bank == null)
        {
            Log.Error("Unable to load bank with ID " + Bank.Id(inBankID));
            yield break;
        }
        m_MasterBank.Merge(bank, m_MasterParams);
    }

    /// <summary>The bank a file holds, or null (with the reason as a warning) when it is unreadable or holds an id twice.</summary>
    private static Bank? BuildBank(byte[]? inBytes)
    {
        if (inBytes == null || inBytes.Length == 0)
            return null;
        try
        {
            return new Bank(Serializer.Read<BankData>(inBytes, BankData.FORMAT));
        }
        catch (Exception e) when (e is SerializerException or InvalidDataException)
        {
            Log.Warning("[AudioLoader] " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The full path of a file named by data under the streaming-assets folder, or null (with a
    /// warning) when the path would leave the folder.
    /// </summary>
    internal static string? StreamingFile(string inPath, string inWhat)
    {
        try
        {
            return StreamingAssets.Combine(inPath);
        }
        catch (ArgumentException)
        {
            Log.Warning("[AudioLoader] Refused the " + inWhat + " path \"" + inPath + "\": it leaves the streaming-assets folder");
            return null;
        }
    }

    /// <summary>Runs loader routines in batches; a batch starts only once the whole previous batch has ended.</summary>
    public sealed class LoadQueue
    {
        private readonly AudioMgr m_Host;
        private Routine m_Routine;
        private bool m_Processing;
        private readonly List<IEnumerator> m_Queue = new();
        private readonly List<Routine> m_Running = new();
        private readonly int m_MaxConcurrent;

        public LoadQueue(AudioMgr inHost, int inMaxConcurrent)
        {
            m_Host = inHost;
            if (inMaxConcurrent < 1)
            {
                // A batch of none would wait for ever with loads still queued.
                Log.Warning("[AudioLoader] Audio loads need at least 1 concurrent loader; " + inMaxConcurrent + " was given, 1 is used.");
                inMaxConcurrent = 1;
            }
            m_MaxConcurrent = inMaxConcurrent;
        }

        public int MaxConcurrent => m_MaxConcurrent;

        public int Waiting => m_Queue.Count;

        public int RunningCount => m_Running.Count;

        public bool IsLoading => m_Processing;

        public void Enqueue(IEnumerator inLoader)
        {
            m_Queue.Add(inLoader);
            if (m_Processing)
                return;
            m_Processing = true;
            m_Routine = Routine.Start(m_Host, Process());
        }

        public IEnumerator Process()
        {
            try
            {
                // The first batch forms after a frame: loads asked for together (a bank's preload
                // samples, several posts in one frame) start together instead of one alone.
                yield return null;
                while (m_Queue.Count > 0)
                {
                    m_Running.Clear();
                    int count = Math.Min(m_Queue.Count, m_MaxConcurrent);
                    var batch = m_Queue.GetRange(0, count);
                    m_Queue.RemoveRange(0, count);
                    for (int i = 0; i < batch.Count; i++)
                        m_Running.Add(Routine.Start(m_Host, batch[i]));
                    while (AnyRunning())
                        yield return null;
                    m_Running.Clear();
                }
            }
            finally
            {
                for (int i = 0; i < m_Running.Count; i++)
                    m_Running[i].Stop();
                m_Running.Clear();
                m_Processing = false;
            }
        }

        private bool AnyRunning()
        {
            for (int i = 0; i < m_Running.Count; i++)
            {
                if (m_Running[i].IsRunning)
                    return true;
            }
            return false;
        }

        public IEnumerator WaitToFinishLoading()
        {
            while (m_Processing)
                yield return null;
        }
    }
}
