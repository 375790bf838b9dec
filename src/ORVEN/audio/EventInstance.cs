/*
 * Turns one posted event into a set of track voices and drives them until the instance returns to
 * its pool. Initialize takes references on the event's samples and issues a handle; Play then
 * selects the variant, and has to run before Update, which could otherwise start the instance with
 * no voices and end it on the next call. Update layers the settings of bus, instance, stop fade
 * and object, lets curve and state monitors adjust the result and passes it to each voice. Fades
 * run as routines on the manager and change values that Update reads.
 */
using System.Collections;
using System.Numerics;
using Stage;
using Stage.Routines;
using Stage.Audio;

namespace ORVEN.Audio;

/// <summary>
/// One posted play of an event, pooled. Posting initialises it (Loading); playing chooses a
/// variant and gets one voice per track; it becomes Playing once every voice has its sample, is
/// updated by its bus every frame, and ends (Stopped with Preserve, else Disposing, then back to
/// the pool) when no voice is alive any more.
/// </summary>
public sealed class EventInstance
{
    /// <summary>
    /// A pooled instance is in Loading too, since Dispose sets it back, so IsPlaying alone does not
    /// prove that a play is under way; the handle has to match as well.
    /// </summary>
    public enum State
    {
        Loading = 0,
        Playing = 1,
        Stopped = 2,
        Disposing = 3,
    }

    /// <summary>
    /// The instance's own layer, written by the setters and their fades and combined with the
    /// others in Update. Dispose restores the defaults, so the values do not carry into the next
    /// play.
    /// </summary>
    public RuntimeSettings Settings;

    private readonly AudioMgr m_Manager;
    private readonly uint m_Index;
    /// <summary>
    /// Advances with each Initialize and goes into the handle together with m_Index, which tells
    /// successive plays of the same pooled object apart.
    /// </summary>
    private byte m_Counter;
    private AudioHandle m_Handle;
    private State m_CurrentState;
    private AudioEventFlags m_Flags;
    private double m_StartTime;
    /// <summary>
    /// A factor apart from Settings.Volume, so a stop fade and a volume fade can run at once
    /// without overwriting each other.
    /// </summary>
    private float m_StopFadeVolume;
    private Routine m_FadeStopRoutine;
    private Routine m_FadeVolumeRoutine;
    private Routine m_FadePitchRoutine;
    private Routine m_FadeLowPassRoutine;
    private EventObject? m_Event;
    private EventVariant? m_Variant;
    private readonly List<TrackInstance> m_Tracks;
    private RuntimeSettings m_LastKnownSettings;
    private AudioParamSet? m_Params;
    private AudioObject? m_Object;
    /// <summary>
    /// Recorded in Initialize so that Update can tell an instance whose object has gone from one
    /// that had no object to begin with.
    /// </summary>
    private bool m_IsAttachedToObject;
    private readonly RealtimeCurveMonitor m_CurveMonitor;
    private StateChangeMonitor[] m_StateChanges;
    private Vector3? m_OverridePosition;

    public EventInstance(AudioMgr inMgr, uint inIndex)
    {
        m_Manager = inMgr;
        m_Index = inIndex;
        m_StopFadeVolume = 1f;
        m_CurveMonitor = new RealtimeCurveMonitor();
        m_StateChanges = System.Array.Empty<StateChangeMonitor>();
        m_Tracks = new List<TrackInstance>(2);
        m_Handle = AudioHandle.Null;
        Settings = RuntimeSettings.Default;
        m_LastKnownSettings = RuntimeSettings.Default;
    }

    public uint Index => m_Index;

    public State CurrentState => m_CurrentState;

    public AudioHandle Handle => m_Handle;

    public double StartTime => m_StartTime;

    public float StopFadeVolume => m_StopFadeVolume;

    public EventVariant? Variant => m_Variant;

    public RuntimeSettings LastKnownSettings => m_LastKnownSettings;

    /// <summary>
    /// Hands out the live list, whose contents change when SetVariant or Dispose swaps the voices.
    /// </summary>
    public List<TrackInstance> Tracks => m_Tracks;

    public EventObject? GetEvent() => m_Event;

    public bool HasHandle(AudioHandle inHandle) => m_Handle == inHandle;

    // "No object" means none was given: a destroyed object passed in still names only its own instances.
    public bool HasObject(AudioObject? inObject) => ReferenceEquals(inObject, null) || ReferenceEquals(m_Object, inObject);

    public bool IsPlaying => m_CurrentState is State.Loading or State.Playing;

    public bool IsLoading => m_CurrentState == State.Loading;

    public bool IsTransient => (m_Flags & AudioEventFlags.Preserve) == 0;

    /// <summary>
    /// Counted from StartPlaying, so time spent loading is left out; outside Playing the age is 0.
    /// </summary>
    public float GetAge() => m_CurrentState == State.Playing ? (float)(AudioClock.Time - m_StartTime) : 0f;

    public bool ShouldDuckBus()
    {
        if (m_CurrentState != State.Playing)
            return false;
        // One audible voice is enough, judged by the settings it last stored and not by a new
        // evaluation.
        for (int i = 0; i < m_Tracks.Count; i++)
        {
            if (m_Tracks[i].LastKnownSettings.IsAudible)
                return true;
        }
        return false;
    }

    public AudioHandle Initialize(EventObject inEvent, AudioObject? inObject, AudioEventFlags inFlags)
    {
        m_CurrentState = State.Loading;
        m_Flags = inFlags;
        m_Event = inEvent;
        // References the samples of every variant, because the choice comes later; Dispose gives
        // them back through Release. The returned wait can be ignored since loading is followed
        // through the voices' IsLoading.
        inEvent.Request();

        m_Object = inObject;
        // COUNTER_MAX is followed by 1, so the counter in a handle is never 0; a fresh instance
        // goes from 0 to 1.
        m_Counter = m_Counter == AudioPooling.COUNTER_MAX ? (byte)1 : (byte)(m_Counter + 1);

        m_IsAttachedToObject = inObject != null;
        // Conditions, curves and states all read this one set: the object's own when an object is
        // given, else the manager's master set.
        m_Params = inObject != null ? inObject.ParamSet : m_Manager.MasterParams;

        m_StopFadeVolume = 1f;
        m_CurveMonitor.Initialize(inEvent.RealtimeCurves, m_Params);
        StateChangeMonitor.InitializeAll(ref m_StateChanges, inEvent.StateChanges, m_Params);

        m_OverridePosition = null;
        m_Handle = new AudioHandle(AudioPooling.GenerateID(m_Index, m_Counter));
        return m_Handle;
    }

    /// <summary>
    /// Selects the variant anew on each call, so a preserved instance can be played again under
    /// changed parameters. If no variant matches on a first play there are no voices: the state
    /// still becomes Playing, and the next Update ends it.
    /// </summary>
    public void Play()
    {
        // A stop fade left running would call StopImmediate on the play that begins here.
        StopRoutine(ref m_FadeStopRoutine);
        SetVariant(m_Event!.SelectVariant(m_Params!));

        bool loading = false;
        // The |= operator evaluates its right side each time, so every voice is reloaded even
        // after one has reported loading.
        for (int i = m_Tracks.Count - 1; i >= 0; i--)
            loading |= m_Tracks[i].Reload();
        // One loading voice holds back the rest so that the tracks start together; Update calls
        // StartPlaying once none is loading and the instance is not paused.
        if (loading)
        {
            m_CurrentState = State.Loading;
            return;
        }
        StartPlaying();
    }

    private void StartPlaying()
    {
        // Position and parameters go in before Play so that the voices start with current values
        // instead of waiting for the next Update.
        SyncPosition();
        SyncParameters();
        for (int i = m_Tracks.Count - 1; i >= 0; i--)
            m_Tracks[i].Play();
        m_CurrentState = State.Playing;
        m_StartTime = AudioClock.Time;
    }

    /// <summary>
    /// Puts the voices on the tracks of <paramref name="inVariant"/>. Voices are re-initialised
    /// whenever the variant changes, also when the new one has as many tracks as the old, so that
    /// they never play the previous variant's tracks; an overridden sample survives the change.
    /// </summary>
    internal void SetVariant(EventVariant? inVariant)
    {
        if (ReferenceEquals(inVariant, m_Variant))
            return;
        int count = inVariant?.Tracks.Length ?? 0;
        // A different count, such as 2 tracks giving way to 3, returns the voices to the pool and
        // requests a new set. Sample overrides are carried over only in the branch for equal
        // counts.
        if (count != m_Tracks.Count)
        {
            DisposeTracks();
            if (count > 0)
            {
                m_Manager.Pool.RequestTracks(m_Tracks, count);
                for (int i = 0; i < count; i++)
                    m_Tracks[i].Initialize(m_Event!, inVariant!.Tracks[i], m_Params!);
            }
        }
        else
        {
            for (int i = 0; i < count; i++)
            {
                TrackInstance voice = m_Tracks[i];
                Sample? overridden = voice.HasSampleOverride ? voice.CurrentSample : null;
                // Kept apart from the sample because an override may itself be null, and that has
                // to be restored too.
                bool hadOverride = voice.HasSampleOverride;
                // This extra reference holds the sample while the voice is disposed and
                // initialised again; it is given up below, after SetSample has put the sample
                // back.
                overridden?.Request();
                voice.Dispose();
                voice.Initialize(m_Event!, inVariant!.Tracks[i], m_Params!);
                if (hadOverride)
                    voice.SetSample(overridden, true);
                overridden?.Release(false);
            }
        }
        m_Variant = inVariant;
    }

    private void DisposeTracks()
    {
        for (int i = 0; i < m_Tracks.Count; i++)
            m_Tracks[i].Dispose();
        m_Manager.Pool.ReleaseTracks(m_Tracks);
    }

    /// <summary>
    /// An override position wins over the object's; with neither, or for an event that is not
    /// spatial, the voices stay where they are.
    /// </summary>
    public void SyncPosition()
    {
        if (m_Event == null || !m_Event.Spatial.Enabled)
            return;
        Vector3 position;
        if (m_OverridePosition.HasValue)
            position = m_OverridePosition.Value;
        else if (m_IsAttachedToObject && m_Object != null)
            position = m_Object.CachedTransform.Position;
        else
            return;
        for (int i = 0; i < m_Tracks.Count; i++)
            m_Tracks[i].SetPosition(position);
    }

    public void SyncParameters()
    {
        for (int i = 0; i < m_Tracks.Count; i++)
        {
            m_Tracks[i].EvaluateCurves(m_Params!);
            m_Tracks[i].EvaluateStates(m_Params!);
        }
    }

    /// <summary>
    /// Returns false once the instance is Disposing. A preserved instance that is Stopped goes on
    /// returning true and can be played again.
    /// </summary>
    public bool Update(RuntimeSettings inSettings, float inDeltaTime)
    {
        bool alive = m_Object != null;
        // Losing the object ends the play at once, even with Preserve set.
        if (m_IsAttachedToObject && !alive)
        {
            m_CurrentState = State.Disposing;
            return false;
        }
        bool enabled = !m_IsAttachedToObject || m_Object!.IsActiveAndEnabled;
        if (m_CurrentState == State.Disposing)
            return false;

        RuntimeSettings settings = inSettings;
        RuntimeSettings.Combine(ref settings, Settings);
        // The stop fade scales the volume combined so far: 0.8 with a fade factor of 0.5 gives
        // 0.4.
        settings.Volume *= m_StopFadeVolume;
        if (alive)
            RuntimeSettings.Combine(ref settings, m_Object!.VoiceSettings);
        m_LastKnownSettings = settings;

        AudioParamSet parameters = m_Params!;
        m_CurveMonitor.Evaluate(parameters, ref m_LastKnownSettings);
        // The event's count is the limit, not the array's length, because m_StateChanges is kept
        // from one play to the next.
        int stateCount = m_Event!.StateChanges.Length;
        for (int i = 0; i < stateCount; i++)
            m_StateChanges[i].Evaluate(parameters, ref m_LastKnownSettings);

        // Applied after the curves and states so that they cannot clear the pause of a disabled
        // object, while |= keeps a pause that came from another layer.
        m_LastKnownSettings.Pause |= !enabled;

        bool following = false;
        Vector3 position = default;
        // Without FollowObject the voices keep the position SyncPosition gave them at the start,
        // even if the object moves.
        if (m_Event.Spatial.Enabled && !m_OverridePosition.HasValue && m_IsAttachedToObject && m_Event.Spatial.FollowObject)
        {
            following = true;
            position = m_Object!.CachedTransform.Position;
        }

        bool anyAlive = false;
        bool anyLoading = false;
        // Voices advance in scaled time: a TimeScale of 0.5 turns a 0.02 second frame into 0.01.
        float delta = m_LastKnownSettings.TimeScale * inDeltaTime;
        for (int i = 0; i < m_Tracks.Count; i++)
        {
            TrackInstance voice = m_Tracks[i];
            if (following)
                voice.SetPosition(position);
            voice.EvaluateCurves(parameters);
            voice.EvaluateStates(parameters);
            anyAlive |= voice.Update(m_LastKnownSettings, delta);
            anyLoading |= voice.IsLoading;
        }

        // Only a Playing instance ends for want of live voices, as a Loading one has not started
        // them yet. A paused instance stays in Loading, even with its samples ready, until the
        // pause is lifted.
        if (m_CurrentState == State.Playing && !anyAlive)
            StopImmediate(true);
        else if (m_CurrentState == State.Loading && !anyLoading && !m_LastKnownSettings.Pause)
            StartPlaying();

        return m_CurrentState != State.Disposing;
    }

    /// <summary>
    /// With false the voices stop but the state is left as it was, for the caller to set.
    /// </summary>
    public void StopImmediate(bool inbStateChange)
    {
        for (int i = m_Tracks.Count - 1; i >= 0; i--)
            m_Tracks[i].Stop();
        if (inbStateChange)
            m_CurrentState = IsTransient ? State.Disposing : State.Stopped;
    }

    /// <summary>
    /// During a fade the state does not change, so the instance still counts as playing until
    /// FadeOut ends. A transition of 0 or less stops it at once.
    /// </summary>
    public void Stop(float inTransition, Curve inCurve)
    {
        if (inTransition > 0f)
        {
            StopRoutine(ref m_FadeStopRoutine);
            m_FadeStopRoutine = Routine.Start(m_Manager, FadeOut(inTransition, inCurve));
        }
        else
        {
            StopImmediate(true);
        }
    }

    /// <summary>Fades the instance out (reverting to full volume when cancelled), then stops it.</summary>
    private IEnumerator FadeOut(float inTransition, Curve inCurve)
    {
        yield return new Tween(new FadeStopTween(this), new TweenSettings(inTransition, inCurve).RevertOnCancel());
        StopImmediate(true);
    }

    /// <summary>
    /// Ends the instance for good, also one with Preserve, which StopImmediate would leave Stopped.
    /// The next Update returns false; clearing up is left to Dispose.
    /// </summary>
    public void Release()
    {
        for (int i = m_Tracks.Count - 1; i >= 0; i--)
            m_Tracks[i].Stop();
        m_CurrentState = State.Disposing;
    }

    public void SetVolume(float inVolume, float inTransition, Curve inCurve)
    {
        // The earlier fade is cancelled even when the new value is set at once, since it would go
        // on overwriting that value. Pitch and low pass follow the same pattern.
        StopRoutine(ref m_FadeVolumeRoutine);
        if (inTransition > 0f)
            m_FadeVolumeRoutine = AudioTween.Start(m_Manager, new FadeVolumeTween(this, inVolume), inTransition, inCurve, false);
        else
            Settings.Volume = inVolume;
    }

    public void SetPitch(float inPitch, float inTransition, Curve inCurve)
    {
        StopRoutine(ref m_FadePitchRoutine);
        if (inTransition > 0f)
            m_FadePitchRoutine = AudioTween.Start(m_Manager, new FadePitchTween(this, inPitch), inTransition, inCurve, false);
        else
            Settings.Pitch = inPitch;
    }

    public void SetLowPass(float inLowPass, float inTransition, Curve inCurve)
    {
        StopRoutine(ref m_FadeLowPassRoutine);
        if (inTransition > 0f)
            m_FadeLowPassRoutine = AudioTween.Start(m_Manager, new FadeLowPassTween(this, inLowPass), inTransition, inCurve, false);
        else
            Settings.LowPassFilter = inLowPass;
    }

    public void OverrideSample(int inTrackIndex, Sample? inSample)
    {
        // Before Play there are no voices to hold the sample, so the variant is chosen now. If
        // Play then selects the same variant, SetVariant returns early and the override stays in
        // place.
        if (m_Tracks.Count == 0)
            SetVariant(m_Event!.SelectVariant(m_Params!));
        // The cast folds both bounds into one test: -1 becomes 4294967295 and fails like an index
        // that is too large.
        if ((uint)inTrackIndex >= (uint)m_Tracks.Count)
        {
            Log.Warning("[AudioEngine] Event " + Bank.Id(m_Event!.ID) + " has no track " + inTrackIndex + " to override");
            return;
        }
        m_Tracks[inTrackIndex].SetSample(inSample, true);
    }

    public void OverridePosition(Vector3 inPosition)
    {
        m_OverridePosition = inPosition;
        SyncPosition();
    }

    /// <summary>Back to the pool. The handle goes first, so every outstanding copy stops resolving.</summary>
    public void Dispose()
    {
        // The null handle marks an instance already disposed or not yet initialised, so a repeated
        // call cannot release the event or the pool slot twice.
        if (m_Handle == AudioHandle.Null)
            return;
        m_Handle = AudioHandle.Null;
        // The fades stop before the resets below, because a running one would write into Settings
        // again and cancelling the stop fade itself writes m_StopFadeVolume.
        StopRoutine(ref m_FadeStopRoutine);
        StopRoutine(ref m_FadeVolumeRoutine);
        StopRoutine(ref m_FadePitchRoutine);
        StopRoutine(ref m_FadeLowPassRoutine);

        m_CurrentState = State.Loading;
        m_Flags = AudioEventFlags.None;
        m_OverridePosition = null;
        Settings = RuntimeSettings.Default;
        m_StopFadeVolume = 1f;

        DisposeTracks();

        m_CurveMonitor.Shutdown();
        for (int i = 0; i < m_StateChanges.Length; i++)
            m_StateChanges[i].Shutdown();
        m_Variant = null;

        // Pairs with the Request in Initialize and comes after the voices have been disposed.
        m_Event?.Release();
        m_Event = null;
        // Comes last, since from here on the pool may hand the instance out again.
        m_Manager.Pool.ReleaseInstance(this);
    }

    public IEnumerator Wait() => new WaitEnumerator(this);

    /// <summary>True when the instance plays an event of the bank or a sample the bank holds.</summary>
    internal bool UsesBank(Bank inBank)
    {
        if (inBank.Owns(m_Event))
            return true;
        // OverrideSample can put a sample from another bank on a track, so the event's owner alone
        // does not settle the question.
        for (int i = 0; i < m_Tracks.Count; i++)
        {
            if (inBank.Owns(m_Tracks[i].CurrentSample))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Clears the field before stopping, so code that runs during the cancellation does not find
    /// the old routine there. With no fade started, the default routine takes the same path.
    /// </summary>
    private static void StopRoutine(ref Routine ioRoutine)
    {
        Routine running = ioRoutine;
        ioRoutine = default;
        running.Stop();
    }

    internal sealed class FadeStopTween : ITweenData
    {
        private readonly EventInstance m_Instance;

        public FadeStopTween(EventInstance inInstance) => m_Instance = inInstance;

        public void OnTweenStart()
        {
        }

        /// <summary>
        /// At 0.25 the factor is 0.75; at 1 it is 0, and FadeOut then stops the voices.
        /// </summary>
        public void ApplyTween(float inPercent) => m_Instance.m_StopFadeVolume = 1f - inPercent;

        public void OnTweenEnd()
        {
        }
    }

    /// <summary>A fade of one of the instance's own settings, from its value at the start to a target, unclamped.</summary>
    internal abstract class FadeSettingTween : ITweenData
    {
        protected readonly EventInstance m_Instance;
        private readonly float m_Target;
        /// <summary>
        /// Read when the tween starts, not when it is constructed, so the fade leaves from the
        /// value in force at that moment.
        /// </summary>
        private float m_Original;

        protected FadeSettingTween(EventInstance inInstance, float inTarget)
        {
            m_Instance = inInstance;
            m_Target = inTarget;
        }

        /// <summary>The setting this fade moves.</summary>
        protected abstract float Setting { get; set; }

        public void OnTweenStart() => m_Original = Setting;

        /// <summary>
        /// From 1 to a target of 0.2, a percent of 0.5 gives 0.6; a curve that overshoots to 1.1
        /// gives 0.12, past the target.
        /// </summary>
        public void ApplyTween(float inPercent) => Setting = m_Original + (m_Target - m_Original) * inPercent;

        public void OnTweenEnd()
        {
        }
    }

    internal sealed class FadeVolumeTween(EventInstance inInstance, float inTarget) : FadeSettingTween(inInstance, inTarget)
    {
        protected override float Setting
        {
            get => m_Instance.Settings.Volume;
            set => m_Instance.Settings.Volume = value;
        }
    }

    internal sealed class FadePitchTween(EventInstance inInstance, float inTarget) : FadeSettingTween(inInstance, inTarget)
    {
        protected override float Setting
        {
            get => m_Instance.Settings.Pitch;
            set => m_Instance.Settings.Pitch = value;
        }
    }

    internal sealed class FadeLowPassTween(EventInstance inInstance, float inTarget) : FadeSettingTween(inInstance, inTarget)
    {
        protected override float Setting
        {
            get => m_Instance.Settings.LowPassFilter;
            set => m_Instance.Settings.LowPassFilter = value;
        }
    }

    /// <summary>Waits while the instance it was made for is loading or playing.</summary>
    internal sealed class WaitEnumerator : IEnumerator, IDisposable
    {
        private readonly EventInstance m_Instance;
        private uint m_Current;

        public WaitEnumerator(EventInstance inInstance)
        {
            m_Instance = inInstance;
            m_Current = (uint)inInstance.m_Handle;
        }

        public object? Current => null;

        /// <summary>
        /// Comparing handles ends the wait when the instance has been disposed or reused for
        /// another play, whatever its state says. A preserved instance ends it on reaching Stopped,
        /// and Dispose ends it by setting 0.
        /// </summary>
        public bool MoveNext() =>
            m_Current != 0 && (uint)m_Instance.m_Handle == m_Current && m_Instance.IsPlaying;

        public void Reset() => throw new NotImplementedException();

        public void Dispose() => m_Current = 0;

        public override string ToString() => "AudioPlayer::Wait()";
    }
}
