using Stage;

namespace ORVEN.Audio;

/// <summary>
/// Marks a scene object as a sound source. Events posted from it read its own parameter set, may
/// follow it, mix in its voice overrides and can be routed to another bus.
/// Hooks: OnCreate (keeps its transform).
/// </summary>
public sealed class AudioObject : SceneComponent
{
    private Transform? m_CachedTransform;
    private AudioParamSet? m_Params;
    private AudioBusID m_BusOverride;
    // Boxed once: callers change the overrides through the interface and the box keeps them.
    private readonly IAudioVoice m_Voice = RuntimeSettings.Default;

    public Transform CachedTransform
    {
        get
        {
            if (m_CachedTransform == null)
                m_CachedTransform = Transform;
            return m_CachedTransform;
        }
    }

    /// <summary>The object's own set, a child of the global set, made at the first read; none while quitting without a manager.</summary>
    public IAudioParamSet Params => ParamSet;

    internal AudioParamSet ParamSet
    {
        get
        {
            if (m_Params == null)
            {
                AudioMgr manager = AudioMgr.Get();
                if (manager == null)
                    return null!;
                m_Params = new AudioParamSet(manager, this);
            }
            return m_Params;
        }
    }

    public AudioBusID BusOverride
    {
        get => m_BusOverride;
        set => m_BusOverride = value;
    }

    /// <summary>Per-object voice overrides combined into every instance posted from the object.</summary>
    public IAudioVoice Voice => m_Voice;

    internal RuntimeSettings VoiceSettings => (RuntimeSettings)m_Voice;

    protected override void OnCreate() => m_CachedTransform = Transform;

    public AudioHandle PostEvent(string inEventName) => AudioEngine.PostEvent(inEventName, this, AudioEventFlags.None);

    public AudioHandle PostEvent(int inEventID) => AudioEngine.PostEvent(inEventID, this, AudioEventFlags.None);

    public AudioHandle PostEvent(AudioEventID inEventID) => AudioEngine.PostEvent(inEventID, this, AudioEventFlags.None);

    /// <summary>For animation events bound in scene data.</summary>
    public void PostEventFromAnimator(string inEventName) => PostEvent(inEventName);

    public void StopAll() => AudioEngine.StopAll(this);

    public static AudioObject? Find(SceneObject inObject) => inObject == null ? null : inObject.Get<AudioObject>();

    public static AudioObject? Find(Component inComponent) => inComponent == null ? null : inComponent.SceneObject.Get<AudioObject>();

    public static AudioObject Require(SceneObject inObject)
    {
        AudioObject? existing = inObject.Get<AudioObject>();
        if (existing != null)
            return existing;
        return inObject.Add<AudioObject>();
    }

    public static AudioObject Require(Component inComponent) => Require(inComponent.SceneObject);
}
