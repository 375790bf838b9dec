/*
 * Drives one engine source through the life of a single play, then makes it ready for reuse.
 * Initialize binds the voice to an event and track; Reload or an overriding SetSample chooses the
 * sample and may start a load; Play requests the start once loading is over. EvaluateCurves and
 * EvaluateStates refresh two layers of the mix, and Update joins them with the caller's settings,
 * advances the state and returns false when the voice is done. Dispose gives back the sample and
 * clears the voice for the next Initialize.
 */
using System.Collections;
using System.Numerics;
using ORVEN.Audio.Format;
using Stage;
using Stage.Routines;
using Stage.Audio;

namespace ORVEN.Audio;

/// <summary>
/// One pooled voice: plays one track of an instance through one engine source on its own scene
/// object. It holds one reference on the sample it plays, counts down the track's delay in the
/// instance's time, and pushes the final mix to the source. A voice with no sample to play, or
/// whose sample failed, is ready at once and plays silence.
/// </summary>
public sealed class TrackInstance : IAudioParamListener
{
    public enum State
    {
        Loading = 0,
        Loaded = 1,
        PlayRequested = 2,
        Playing = 3,
        Paused = 4,
        Stopped = 5,
    }

    private const float MAX_CUTOFF = 20000f;
    private const float CUTOFF_RANGE = 19983f;
    private const float DELAY_EPSILON = 1e-5f;

    private readonly AudioMgr m_Manager;
    private readonly AudioSource m_Source;
    private readonly bool m_SupportsEffects;
    private readonly AudioLowPassFilter? m_LowPassFilter;
    private readonly Transform m_SourceTransform;
    private EventObject? m_Event;
    private PlaybackTrack? m_Track;
    private Sample? m_Sample;
    /// <summary>
    /// While true, Reload keeps the chosen sample. Dispose clears the flag; Initialize does not.
    /// </summary>
    private bool m_SampleOverride;
    private float m_Delay;
    private RuntimeSettings m_Settings = RuntimeSettings.Default;
    private RuntimeSettings m_StateSettings = RuntimeSettings.Default;
    private RuntimeSettings m_CurveSettings = RuntimeSettings.Default;
    /// <summary>
    /// The mix stored by the latest Update. SyncEngineSource reads it, so it must be written before
    /// the source is synced.
    /// </summary>
    private RuntimeSettings m_LastKnownSettings = RuntimeSettings.Default;
    private readonly RealtimeCurveMonitor m_CurveMonitor;
    private StateChangeMonitor[] m_StateMonitors;
    private State m_CurrentState;
    private Routine m_LoadRoutine;
    /// <summary>
    /// Counts Updates in a row in which a playing voice found its source silent.
    /// </summary>
    private byte m_StopCounter;

    public TrackInstance(AudioMgr inManager, AudioSource inSource)
    {
        m_CurveMonitor = new RealtimeCurveMonitor();
        m_StateMonitors = System.Array.Empty<StateChangeMonitor>();
        m_Manager = inManager;
        m_Source = inSource;
        m_SourceTransform = inSource.Transform;
        m_SupportsEffects = inManager.RuntimeSettings.SupportsEffects;
        // Looked up only where effects are supported and possibly absent even then, so
        // SyncEngineSource tests for both.
        if (m_SupportsEffects)
            m_LowPassFilter = inSource.SceneObject.Get<AudioLowPassFilter>();
    }

    public bool IsLoading => m_CurrentState == State.Loading;

    public float CurrentDelay => m_Delay;

    public RuntimeSettings LastKnownSettings => m_LastKnownSettings;

    public State CurrentState => m_CurrentState;

    public AudioSource Source => m_Source;

    public AudioLowPassFilter? LowPassFilter => m_LowPassFilter;

    public Sample? CurrentSample => m_Sample;

    public bool HasSampleOverride => m_SampleOverride;

    public PlaybackTrack? Track => m_Track;

    /// <summary>
    /// Empty because parameter values reach the voice through EvaluateCurves and EvaluateStates.
    /// </summary>
    public void OnParamChanged(int inParamID, float inNewValue)
    {
    }

    public void Initialize(EventObject inEvent, PlaybackTrack inTrack, AudioParamSet inParamSet)
    {
        m_Event = inEvent;
        m_Track = inTrack;
        // The voice stays in Loading until SetSample has settled on a sample, or on none.
        m_CurrentState = State.Loading;
        m_Source.Loop = inEvent.Loop;
        m_Source.SceneObject.SetActive(true);
        inEvent.Spatial.Apply(m_Source);
        // A draw later fills in volume, pitch and low-pass; with an overridden sample these
        // neutral values remain.
        m_Settings = RuntimeSettings.Default;
        m_StateSettings = RuntimeSettings.Default;
        m_CurveSettings = RuntimeSettings.Default;
        // An overridden sample draws no delay: it must not inherit what the voice's last use left.
        m_Delay = 0f;

        m_CurveMonitor.Initialize(inTrack.RealtimeCurves, inParamSet);
        // Each monitor starts at the value of the current state, so a new voice does not blend in
        // from an older one.
        StateChangeMonitor.InitializeAll(ref m_StateMonitors, inTrack.StateChanges, inParamSet);
    }

    /// <summary>Draws sample, volume, pitch, low-pass and delay unless the sample is overridden; true while loading.</summary>
    public bool Reload()
    {
        if (!m_SampleOverride && m_Track != null)
        {
            m_Track.GeneratePlaybackSettings(out Sample? sample, ref m_Settings, out m_Delay);
            SetSample(sample, false);
        }
        return m_CurrentState == State.Loading;
    }

    public void SetSample(Sample? inSample, bool inbOverride)
    {
        // Stored before the comparison below, so that passing the current sample again can still
        // turn the override on or off.
        m_SampleOverride = inbOverride;
        if (ReferenceEquals(inSample, m_Sample))
        {
            // Nothing to wait for (the same sample, or still none): ready.
            if (m_CurrentState == State.Loading && !m_LoadRoutine.IsRunning)
            {
                m_Source.Clip = m_Sample?.Asset;
                m_CurrentState = State.Loaded;
            }
            return;
        }

        // The clip leaves the source before the reference is given up, so the source does not hold
        // audio this voice no longer claims.
        m_Source.Clip = null;
        m_Sample?.Release(false);
        m_Sample = null;
        // A routine left from the previous sample would end later and mark the voice Loaded while
        // the new sample is still on its way.
        StopLoad();

        // A missing or failed sample plays silence: the voice is ready and holds no reference.
        if (inSample == null || inSample.HasError)
        {
            m_CurrentState = State.Loaded;
            return;
        }

        m_Sample = inSample;
        IEnumerator? wait = inSample.Request();
        if (wait != null)
        {
            // Set before the routine starts, since the end of that routine is what sets Loaded.
            m_CurrentState = State.Loading;
            m_LoadRoutine = Routine.Start(m_Manager, LoadRoutine(wait));
        }
        else
        {
            m_Source.Clip = inSample.Asset;
            m_CurrentState = State.Loaded;
        }
    }

    public IEnumerator LoadRoutine(IEnumerator inLoader)
    {
        // Steps the sample's wait by hand and passes on what it yields. A failed load ends the
        // wait too; its asset is null, so the voice becomes ready without a clip.
        while (inLoader.MoveNext())
            yield return inLoader.Current;
        m_Source.Clip = m_Sample?.Asset;
        m_CurrentState = State.Loaded;
    }

    public void Play()
    {
        // Call Play once IsLoading is false, since a load ending later would replace the request
        // with Loaded. Repeating it while a request is pending neither stops the source nor
        // restarts the delay.
        if (m_CurrentState != State.PlayRequested)
            m_Source.Stop();
        m_CurrentState = State.PlayRequested;
    }

    public void Stop()
    {
        m_Source.Stop();
        m_CurrentState = State.Stopped;
    }

    public void EvaluateCurves(AudioParamSet inParamSet)
    {
        // Starts from neutral each time, as curve outputs multiply: a volume curve at 0.5 would
        // otherwise give 0.25 on the second call.
        m_CurveSettings = RuntimeSettings.Default;
        m_CurveMonitor.Evaluate(inParamSet, ref m_CurveSettings);
    }

    public void EvaluateStates(AudioParamSet inParamSet)
    {
        m_StateSettings = RuntimeSettings.Default;
        // Counts the track's states and not the monitors, because the pooled array may be longer
        // than this track needs.
        int count = m_Track?.StateChanges.Length ?? 0;
        for (int i = 0; i < count; i++)
            m_StateMonitors[i].Evaluate(inParamSet, ref m_StateSettings);
    }

    /// <summary>False once the voice has stopped.</summary>
    public bool Update(RuntimeSettings inSettings, float inDeltaTime)
    {
        RuntimeSettings settings = inSettings;
        RuntimeSettings.Combine(ref settings, m_Settings);
        RuntimeSettings.Combine(ref settings, m_CurveSettings);
        RuntimeSettings.Combine(ref settings, m_StateSettings);
        // The sample's own volume is applied here and nowhere else in the voice, on top of the
        // four combined layers.
        if (m_Sample != null)
            settings.Volume *= m_Sample.Volume;
        m_LastKnownSettings = settings;

        switch (m_CurrentState)
        {
            // A voice that has not been asked to play stays alive without touching its source.
            case State.Loading:
            case State.Loaded:
                return true;
            case State.PlayRequested:
                // Checked before the countdown, so a paused voice does not use up its delay.
                if (m_LastKnownSettings.Pause)
                    return true;
                // A delay of 0.05 with steps of 0.02 leaves 0.03, then 0.01, then -0.01, so the
                // source starts on the third Update.
                m_Delay -= inDeltaTime;
                // A delay that frames should use up exactly may keep a rounding residue.
                if (m_Delay > DELAY_EPSILON)
                    return true;
                // The mix goes to the source before it starts, so the first sound already has the
                // right volume and pitch.
                SyncEngineSource();
                m_Source.Play();
                m_CurrentState = State.Playing;
                return true;
            case State.Playing:
                SyncEngineSource();
                if (m_LastKnownSettings.Pause)
                {
                    m_CurrentState = State.Paused;
                    m_Source.Pause();
                    m_StopCounter = 0;
                    return true;
                }
                if (m_Source.IsPlaying)
                {
                    m_StopCounter = 0;
                    return true;
                }
                m_StopCounter++;
                // The first two silent Updates keep the voice alive and the third ends it. A
                // source found playing in between sets the count back to 0.
                if (m_StopCounter < 3)
                    return true;
                m_Source.Stop();
                m_CurrentState = State.Stopped;
                return false;
            case State.Paused:
                // While paused the mix is stored but not pushed; the source catches up on the next
                // Update in Playing.
                if (m_LastKnownSettings.Pause)
                    return true;
                m_CurrentState = State.Playing;
                m_Source.UnPause();
                return true;
            default:
                return false;
        }
    }

    public void SetPosition(Vector3 inPosition) => m_SourceTransform.LocalPosition = inPosition;

    public void SyncEngineSource()
    {
        m_Source.Volume = m_LastKnownSettings.Volume;
        m_Source.Pitch = m_LastKnownSettings.Pitch;
        // Reads back the volume and pitch just assigned. A voice at zero volume or pitch is muted,
        // not stopped, and becomes audible again when the mix allows.
        m_Source.Mute = m_LastKnownSettings.Mute || m_Source.Volume <= 0f || m_Source.Pitch == 0f;
        if (!m_SupportsEffects || m_LowPassFilter == null)
            return;
        if (m_LastKnownSettings.LowPassFilter > 0f)
        {
            m_LowPassFilter.Enabled = true;
            m_LowPassFilter.CutoffFrequency = CutoffFor(m_LastKnownSettings.LowPassFilter);
        }
        else
        {
            // With no low-pass amount the filter is switched off instead of being set to its
            // highest cutoff.
            m_LowPassFilter.Enabled = false;
        }
    }

    /// <summary>Hz for a low-pass amount: a quadratic ease-out from 20000 Hz (0) down to 17 Hz (1 or more).</summary>
    public static float CutoffFor(float inAmount)
    {
        float x = Math.Clamp(inAmount, 0f, 1f);
        // The curve falls fastest near 0: an amount of 0.5 gives q = 0.75 and 20000 - 14987.25 =
        // 5012.75 Hz, well below the midpoint.
        float q = 1f - (1f - x) * (1f - x);
        return MAX_CUTOFF - CUTOFF_RANGE * q;
    }

    public void Dispose()
    {
        m_CurrentState = State.Loading;
        m_Settings = RuntimeSettings.Default;
        m_StateSettings = RuntimeSettings.Default;
        m_CurveSettings = RuntimeSettings.Default;

        m_Source.Stop();
        m_Source.Time = 0f;
        m_Source.Clip = null;
        m_Source.SceneObject.SetActive(false);

        m_Event = null;
        m_Track = null;
        m_CurveMonitor.Shutdown();
        // Covers the whole array, including monitors the last track did not use.
        for (int i = 0; i < m_StateMonitors.Length; i++)
            m_StateMonitors[i].Shutdown();

        // Gives back the voice's one reference but leaves the clip loaded, so another play can use
        // it without a new load.
        m_Sample?.Release(false);
        m_Sample = null;
        m_SampleOverride = false;

        // Without this, a load still pending could mark the pooled voice Loaded after it was given
        // back.
        StopLoad();
        m_StopCounter = 0;
    }

    private void StopLoad()
    {
        Routine running = m_LoadRoutine;
        // The field is cleared before the routine is stopped, so the voice no longer refers to it
        // by then. SetSample and Dispose also call this with no load running.
        m_LoadRoutine = default;
        running.Stop();
    }
}
