/*
 * Turns static calls into work on the manager that AudioMgr.Get returns, keeping no state of its
 * own. Initialize has to run before the calls that need that manager. Bank names are hashed to ids
 * here, while events and buses are looked up by name or id in the manager's MasterBank, and a
 * lookup that finds nothing ends in a Null handle or a neutral value. PostEvent lets the found
 * EventObject do the posting and hands back an AudioHandle, through which the caller steers the
 * instance. Settings reaches the user values of buses, Dynamic the samples loaded by path.
 */
using System.Collections;
using Stage;

namespace ORVEN.Audio;

/// <summary>
/// The audio engine's front door. Every operation but Initialize, Shutdown and StringToID fetches
/// the manager first: without one it fails, except while the application quits, when it returns
/// a neutral value and does nothing.
/// </summary>
public static class AudioEngine
{
    public static void Initialize(AudioEngineSettings inInitializer) => AudioMgr.Create(inInitializer);

    public static void Shutdown() => AudioMgr.Destroy();

    /// <summary>
    /// Pure hashing that needs no manager, so ids can be computed before Initialize.
    /// </summary>
    public static int StringToID(string inName) => Hash32.Of(inName);

    public static void LoadBank(string inBankName) => LoadBank(StringToID(inBankName));

    /// <summary>
    /// Gives no sign of success or completion; IsLoading and WaitToFinishLoading tell when the bank
    /// queue has gone idle.
    /// </summary>
    public static void LoadBank(int inBankID)
    {
        AudioMgr manager = AudioMgr.Get();
        if (manager != null)
            manager.LoadBank(inBankID);
    }

    public static void UnloadBank(string inBankName) => UnloadBank(StringToID(inBankName));

    public static void UnloadBank(int inBankID)
    {
        AudioMgr manager = AudioMgr.Get();
        if (manager != null)
            manager.UnloadBank(inBankID);
    }

    /// <summary>Waits for the bank queue, and with <paramref name="inbIncludeSamples"/> for the sample queue too.</summary>
    public static IEnumerator? WaitToFinishLoading(bool inbIncludeSamples)
    {
        // This method is no iterator itself, so the manager is fetched at the call and a missing
        // one fails here, not on the first step of the wait. A caller must accept null while the
        // application quits.
        AudioMgr manager = AudioMgr.Get();
        if (manager == null)
            return null;
        return inbIncludeSamples ? WaitForBoth(manager.Loader) : manager.Loader.WaitToFinishLoadingBank();
    }

    /// <summary>
    /// Takes the loader, not the manager, so each frame tests the queues that belonged to the
    /// manager at the call. Ends on its first step if both are idle.
    /// </summary>
    private static IEnumerator WaitForBoth(AudioLoader inLoader)
    {
        // A bank merged late queues samples after the sample queue went idle: test both together.
        while (inLoader.IsLoadingBank || inLoader.IsLoadingSamples)
            yield return null;
    }

    public static bool IsLoading(bool inbIncludeSamples)
    {
        AudioMgr manager = AudioMgr.Get();
        if (manager == null)
            return false;
        // A queue counts as loading from the Enqueue that starts it, a frame before its first
        // batch forms, so a poll right after queuing already sees true.
        return manager.Loader.IsLoadingBank || (inbIncludeSamples && manager.Loader.IsLoadingSamples);
    }

    /// <summary>The global parameter set; none (null) only while the application quits without a manager.</summary>
    public static IAudioParamSet Params
    {
        get
        {
            AudioMgr manager = AudioMgr.Get();
            // The null-forgiving mark only silences the compiler: code that runs during quit has
            // to test the result.
            return manager == null ? null! : manager.MasterParams;
        }
    }

    public static AudioHandle PostEvent(string inEventName, AudioObject? inSource = null, AudioEventFlags inFlags = AudioEventFlags.None)
    {
        AudioMgr manager = AudioMgr.Get();
        if (manager == null)
            return AudioHandle.Null;
        // The name goes to the bank as it is; unlike LoadBank, this overload does not hash it
        // first.
        EventObject? evt = manager.MasterBank.GetEvent(inEventName);
        // An unknown event yields the Null handle, so calls chained on the result do nothing.
        return evt == null ? AudioHandle.Null : evt.Post(manager, inSource, inFlags);
    }

    public static AudioHandle PostEvent(int inEventID, AudioObject? inSource = null, AudioEventFlags inFlags = AudioEventFlags.None)
    {
        AudioMgr manager = AudioMgr.Get();
        if (manager == null)
            return AudioHandle.Null;
        EventObject? evt = manager.MasterBank.GetEvent(inEventID);
        return evt == null ? AudioHandle.Null : evt.Post(manager, inSource, inFlags);
    }

    public static AudioHandle PostEvent(AudioEventID inEventID, AudioObject? inSource = null, AudioEventFlags inFlags = AudioEventFlags.None)
    {
        AudioMgr manager = AudioMgr.Get();
        // The manager is fetched before the id is tested, so a missing manager fails even for an
        // empty id. An empty id then returns without a bank lookup.
        if (manager == null || !inEventID)
            return AudioHandle.Null;
        // The cast picks the int overload; without it this method would call itself without end.
        return PostEvent((int)inEventID, inSource, inFlags);
    }

    public static void StopAll(AudioObject? inAudioObject = null)
    {
        AudioMgr manager = AudioMgr.Get();
        if (manager != null)
            manager.MasterBank.MasterBus.StopAll(inAudioObject);
    }

    /// <summary>The user layer of buses (the player's options), by bus path or id.</summary>
    public static class Settings
    {
        /// <summary>
        /// Null has two causes, quitting or no such bus, and the callers below treat both alike:
        /// getters return a neutral value and setters do nothing.
        /// </summary>
        private static Bus? Find(int inBusID)
        {
            AudioMgr manager = AudioMgr.Get();
            return manager == null ? null : manager.MasterBank.GetBus(inBusID);
        }

        private static Bus? Find(string inBusName)
        {
            AudioMgr manager = AudioMgr.Get();
            return manager == null ? null : manager.MasterBank.GetBus(inBusName);
        }

        /// <summary>
        /// The fallback of 1 looks the same as a bus really set to 1, so the result cannot show
        /// whether the bus exists.
        /// </summary>
        public static float GetVolume(string inBusName) => Find(inBusName)?.GetUserVolume() ?? 1f;
        public static float GetVolume(int inBusID) => Find(inBusID)?.GetUserVolume() ?? 1f;
        /// <summary>
        /// Without the cast to int this overload would call itself, as would the other AudioBusID
        /// overloads here.
        /// </summary>
        public static float GetVolume(AudioBusID inBusID) => GetVolume((int)inBusID);
        /// <summary>
        /// A value for a bus that is not found is dropped, not kept for later, so stored options
        /// should be applied once the bank holding the bus has merged.
        /// </summary>
        public static void SetVolume(string inBusName, float inVolume) => Find(inBusName)?.SetUserVolume(inVolume);
        public static void SetVolume(int inBusID, float inVolume) => Find(inBusID)?.SetUserVolume(inVolume);
        public static void SetVolume(AudioBusID inBusID, float inVolume) => SetVolume((int)inBusID, inVolume);

        /// <summary>
        /// An unknown bus reads as not muted.
        /// </summary>
        public static bool GetMute(string inBusName) => Find(inBusName)?.GetUserMute() ?? false;
        public static bool GetMute(int inBusID) => Find(inBusID)?.GetUserMute() ?? false;
        public static bool GetMute(AudioBusID inBusID) => GetMute((int)inBusID);
        public static void SetMute(string inBusName, bool inbMute) => Find(inBusName)?.SetUserMute(inbMute);
        public static void SetMute(int inBusID, bool inbMute) => Find(inBusID)?.SetUserMute(inbMute);
        public static void SetMute(AudioBusID inBusID, bool inbMute) => SetMute((int)inBusID, inbMute);

        /// <summary>
        /// Reads the user layer's own pause flag; an instance's pause is separate and set through
        /// AudioHandle.
        /// </summary>
        public static bool GetPause(string inBusName) => Find(inBusName)?.GetUserPause() ?? false;
        public static bool GetPause(int inBusID) => Find(inBusID)?.GetUserPause() ?? false;
        public static bool GetPause(AudioBusID inBusID) => GetPause((int)inBusID);
        public static void SetPause(string inBusName, bool inbPause) => Find(inBusName)?.SetUserPause(inbPause);
        public static void SetPause(int inBusID, bool inbPause) => Find(inBusID)?.SetUserPause(inbPause);
        public static void SetPause(AudioBusID inBusID, bool inbPause) => SetPause((int)inBusID, inbPause);

        /// <summary>
        /// Falls back to 1, the same neutral pitch AudioHandle.GetPitch gives.
        /// </summary>
        public static float GetPitch(string inBusName) => Find(inBusName)?.GetUserPitch() ?? 1f;
        public static float GetPitch(int inBusID) => Find(inBusID)?.GetUserPitch() ?? 1f;
        public static float GetPitch(AudioBusID inBusID) => GetPitch((int)inBusID);
        public static void SetPitch(string inBusName, float inPitch) => Find(inBusName)?.SetUserPitch(inPitch);
        public static void SetPitch(int inBusID, float inPitch) => Find(inBusID)?.SetUserPitch(inPitch);
        public static void SetPitch(AudioBusID inBusID, float inPitch) => SetPitch((int)inBusID, inPitch);
    }

    /// <summary>Samples loaded by path at run time, outside the banks.</summary>
    public static class Dynamic
    {
        /// <summary>
        /// The returned id is what ReleaseSample and TryGetSampleStatus take; 0 comes back while
        /// the application quits. The flag passed on is false for resources and true for streaming
        /// files.
        /// </summary>
        public static int LoadSampleFromResources(string inPath)
        {
            AudioMgr manager = AudioMgr.Get();
            return manager == null ? 0 : manager.MasterBank.LoadDynamicSample(inPath, false);
        }

        public static int LoadSampleFromStreaming(string inPath)
        {
            AudioMgr manager = AudioMgr.Get();
            return manager == null ? 0 : manager.MasterBank.LoadDynamicSample(inPath, true);
        }

        /// <summary>
        /// False also covers the quitting case, so it does not prove that the id was unknown.
        /// </summary>
        public static bool ReleaseSample(int inID)
        {
            AudioMgr manager = AudioMgr.Get();
            return manager != null && manager.MasterBank.ReleaseDynamicSample(inID);
        }

        public static bool ReleaseSample(string inPath)
        {
            AudioMgr manager = AudioMgr.Get();
            return manager != null && manager.MasterBank.ReleaseDynamicSample(inPath);
        }

        /// <summary>
        /// Only the return value tells a missing sample from one not loaded yet: both leave
        /// NotLoaded in outStatus.
        /// </summary>
        public static bool TryGetSampleStatus(int inID, out LoadStatus outStatus)
        {
            outStatus = LoadStatus.NotLoaded;
            AudioMgr manager = AudioMgr.Get();
            if (manager == null)
                return false;
            Sample? sample = manager.MasterBank.GetSample(inID);
            if (sample == null)
                return false;
            outStatus = sample.Status;
            return true;
        }

        public static bool DynamicSamplesFailed()
        {
            AudioMgr manager = AudioMgr.Get();
            return manager != null && manager.MasterBank.DynamicSamplesFailed();
        }

        /// <summary>
        /// Goes with DynamicSamplesFailed: poll that, then call this to have the bank retry.
        /// </summary>
        public static void RetryFailedSamples()
        {
            AudioMgr manager = AudioMgr.Get();
            if (manager != null)
                manager.MasterBank.RetryDynamicSamples();
        }
    }
}
