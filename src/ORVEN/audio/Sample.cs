using System.Collections;
using ORVEN.Audio.Format;
using Stage;
using Stage.Audio;

namespace ORVEN.Audio;

/// <summary>
/// The loaded audio of one sample record, shared and reference-counted. The first reference
/// queues the load; a failed load counts as loaded (no new load) until a retry or an unload.
/// </summary>
public sealed class Sample
{
    private SampleData m_Data;
    private int m_RefCount;
    private AudioClip? m_LoadedClip;
    private bool m_Loaded;
    private bool m_Error;
    private readonly bool m_IsExternal;

    public Sample(SampleData inData, bool inbExternal)
    {
        m_Data = inData;
        m_IsExternal = inbExternal;
    }

    public int ID => m_Data.ID;

    public float Volume => m_Data.Volume;

    public bool Loaded => m_Loaded;

    public AudioClip? Asset => m_LoadedClip;

    public int RefCount => m_RefCount;

    public bool IsExternal => m_IsExternal;

    public SampleData Data => m_Data;

    public LoadStatus Status => m_Error ? LoadStatus.Error : m_Loaded ? LoadStatus.Loaded : LoadStatus.NotLoaded;

    internal bool HasError => m_Error;

    public void Initialize(SampleData inData) => m_Data = inData;

    /// <summary>Adds a reference; the first one queues the load. The wait ends once the sample is loaded.</summary>
    public IEnumerator? Request()
    {
        int before = m_RefCount;
        m_RefCount++;
        if (m_Loaded)
            return null;
        if (before == 0)
            Enqueue();
        return WaitUntilLoaded();
    }

    public void Release(bool inbUnload)
    {
        m_RefCount--;
        if (m_RefCount <= 0 && inbUnload)
            Unload();
    }

    public void TryUnload()
    {
        if (m_RefCount > 0)
            return;
        Unload();
        m_RefCount = 0;
    }

    public void ForceUnload()
    {
        Unload();
        m_RefCount = 0;
    }

    public IEnumerator? Retry()
    {
        if ((m_Loaded && !m_Error) || m_RefCount < 1)
            return null;
        m_Loaded = false;
        m_Error = false;
        Enqueue();
        return WaitUntilLoaded();
    }

    public IEnumerator WaitUntilLoaded()
    {
        while (!m_Loaded)
            yield return null;
    }

    private void Enqueue()
    {
        AudioMgr manager = AudioMgr.Get();
        if (manager == null)
            return;
        manager.Loader.EnqueueSample(m_Data.StreamingAssets ? LoadSampleFromStreamingAssets() : LoadSampleFromResources());
    }

    private void Unload()
    {
        if (m_LoadedClip != null)
        {
            if (m_Data.StreamingAssets)
                EngineObject.Destroy(m_LoadedClip);
            else
                PackagedAudio.Release(m_LoadedClip);
        }
        m_LoadedClip = null;
        m_Loaded = false;
        m_Error = false;
    }

    // A sample nobody holds any more when its load completes keeps nothing: a bank sample
    // released below zero, or a dynamic sample whose last user let go while it was loading
    // (it is no longer in the dynamic table, so a kept clip would never be freed).
    private bool Abandoned => m_RefCount < 0 || (m_IsExternal && m_RefCount <= 0);

    public IEnumerator LoadSampleFromResources()
    {
        string path = ResourcePathWithoutExtension(m_Data.ResourcePath);
        PackagedAudioRequest request = PackagedAudio.LoadClipAsync(path);
        while (!request.IsDone)
            yield return null;
        AudioClip? clip = request.Clip;
        if (Abandoned)
        {
            if (clip != null)
                PackagedAudio.Release(clip);
            yield break;
        }
        m_LoadedClip = clip;
        m_Error = clip == null;
        if (m_Error)
            Log.Error("Error loading audio from " + path);
        m_Loaded = true;
    }

    public IEnumerator LoadSampleFromStreamingAssets()
    {
        string relative = m_Data.ResourcePath;
        CorrectAudioPathForPlatform(ref relative);
        // The record's path is data: a path that would leave the folder fails the load, unread.
        string? path = AudioLoader.StreamingFile(relative, "sample");
        if (path == null)
        {
            if (Abandoned)
                yield break;
            m_Error = true;
            Log.Error("Error loading audio from " + relative);
            m_Loaded = true;
            yield break;
        }
        string url = AudioWebRequest.PathToUrl(path);
        using AudioWebRequest request = AudioWebRequest.GetAudioClip(url);
        while (!request.IsDone)
            yield return null;
        if (Abandoned)
        {
            EngineObject.Destroy(request.Clip);
            yield break;
        }
        m_Error = request.IsError;
        if (m_Error)
            Log.Error("Error loading audio from " + url + ": " + request.Error);
        else
            m_LoadedClip = request.Clip;
        m_Loaded = true;
    }

    /// <summary>Packaged resources are addressed without extension and with "/" separators.</summary>
    public static string ResourcePathWithoutExtension(string inPath)
    {
        string path = inPath.Replace('\\', '/');
        int slash = path.LastIndexOf('/');
        int dot = path.LastIndexOf('.');
        return dot > slash ? path[..dot] : path;
    }

    /// <summary>A path without an extension gets the platform's default sample extension.</summary>
    public static void CorrectAudioPathForPlatform(ref string ioPath)
    {
        if (System.IO.Path.HasExtension(ioPath))
            return;
        AudioMgr manager = AudioMgr.Get();
        string extension = manager != null ? manager.RuntimeSettings.DefaultSampleExtension : AudioPlugins.GetSampleExtension();
        ioPath = ioPath + "." + extension;
    }
}
