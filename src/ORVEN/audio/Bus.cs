/*
 * Forms the tree through which volume, pitch, mute and pause reach the playing event instances.
 * Bank.Merge connects a new bus under the master bus and then calls Resolve, which links the duck
 * source and the parameter set; until then Update applies neither curves, states nor ducking.
 * PostEvent adds instances to the bus's list, and Update drops those that report they are done.
 * Each Update leaves its result in m_LastKnownSettings, which other buses consult through
 * ShouldDuckOtherBuses. On removal, Bank.Unmerge disconnects the bus and calls Clean.
 */
using ORVEN.Audio.Format;
using Stage;
using Stage.Audio;

namespace ORVEN.Audio;

/// <summary>
/// A mixer channel. Each update multiplies the parent's result with the bus's own layer and the
/// user layer, applies its curves and states, ducks while its duck source plays audibly, then
/// updates its instances and its child buses (both walked last to first) with the result.
/// </summary>
public sealed class Bus : IBankResolvable
{
    public const string MASTER_BUS_NAME = "bus://";
    public static readonly int MASTER_BUS_ID = Hash32.Of(MASTER_BUS_NAME);

    private RuntimeSettings m_Settings;
    private RuntimeSettings m_UserSettings;
    /// <summary>
    /// Result of the latest Update, ducking included. A bus that ducks on this one may be updated
    /// earlier in the same walk, and then it sees the result of the previous update.
    /// </summary>
    private RuntimeSettings m_LastKnownSettings;
    private BusData? m_Data;
    private Bus? m_DuckSource;
    /// <summary>
    /// Current ducking multiplier: 1 is not ducked, and it moves towards the data's DuckVolume
    /// while the duck source is audible.
    /// </summary>
    private float m_DuckVolume;
    /// <summary>
    /// Change of m_DuckVolume per second; 0 makes the change immediate.
    /// </summary>
    private float m_DuckIncrementAttack;
    private float m_DuckIncrementDecay;
    private readonly List<Bus> m_ChildBus;
    private readonly List<EventInstance> m_ActiveInstances;
    private AudioParamSet? m_Params;
    private RealtimeCurveMonitor m_CurveMonitor = new();
    private StateChangeMonitor[] m_StateMonitors = System.Array.Empty<StateChangeMonitor>();

    public Bus(BusData inData)
    {
        m_ChildBus = new List<Bus>();
        m_ActiveInstances = new List<EventInstance>();
        Initialize(inData);
    }

    public int ID => m_Data?.ID ?? 0;

    public BusData? Data => m_Data;

    public RuntimeSettings LastKnownSettings => m_LastKnownSettings;

    public List<Bus> ChildBus => m_ChildBus;

    public List<EventInstance> Events => m_ActiveInstances;

    public float DuckVolume => m_DuckVolume;

    public void Initialize(BusData inData)
    {
        m_Data = inData;
        m_Settings = RuntimeSettings.Default;
        m_Settings.Volume = inData.Volume;
        m_Settings.Pitch = inData.Pitch;
        m_UserSettings = RuntimeSettings.Default;
        m_LastKnownSettings = RuntimeSettings.Default;
        m_DuckVolume = 1f;
        m_DuckIncrementAttack = 0f;
        m_DuckIncrementDecay = 0f;
        StateChangeData[] states = inData.StateChanges ?? System.Array.Empty<StateChangeData>();
        // The monitors are only created here, one for each state change; Resolve binds monitor i
        // to entry i once the parameter set is known.
        m_StateMonitors = new StateChangeMonitor[states.Length];
        for (int i = 0; i < m_StateMonitors.Length; i++)
            m_StateMonitors[i] = new StateChangeMonitor();
        m_CurveMonitor = new RealtimeCurveMonitor();
    }

    /// <summary>
    /// Needs the data from Initialize. Bank.Merge registers all of a bank's buses before it
    /// resolves any, so the duck source may come later in the same bank. An id that isn't found
    /// throws, and Merge then withdraws the whole bank.
    /// </summary>
    public void Resolve(Bank inMasterBank, AudioParamSet inMasterParams)
    {
        BusData data = m_Data!;
        if (data.DuckSourceId != 0)
        {
            if (!inMasterBank.TryGetBus(data.DuckSourceId, out Bus? source) || source == null)
                throw new NullReferenceException("Unable to locate AudioBus with ID " + Bank.Id(data.DuckSourceId));
            m_DuckSource = source;
            // Turns a duration into a rate over the full range from 1 to 0: 0.5 s gives 2 per
            // second, so ducking from 1 to 0.4 takes 0.3 s. A duration of 0 is kept as rate 0 to
            // avoid dividing by zero.
            m_DuckIncrementAttack = data.DuckTransitionDurationAttack == 0f ? 0f : 1f / data.DuckTransitionDurationAttack;
            m_DuckIncrementDecay = data.DuckTransitionDurationDecay == 0f ? 0f : 1f / data.DuckTransitionDurationDecay;
        }
        else
        {
            m_DuckSource = null;
        }
        m_Params = inMasterParams;
        StateChangeData[] states = data.StateChanges ?? System.Array.Empty<StateChangeData>();
        for (int i = 0; i < m_StateMonitors.Length && i < states.Length; i++)
            m_StateMonitors[i].Initialize(states[i], m_Params);
        m_CurveMonitor.Initialize(data.RealtimeCurves, m_Params);
    }

    /// <summary>On bank removal: forgets the duck source and the parameter set, disposes every instance.</summary>
    public void Clean()
    {
        m_DuckSource = null;
        for (int i = 0; i < m_ActiveInstances.Count; i++)
            m_ActiveInstances[i].Dispose();
        m_ActiveInstances.Clear();
        for (int i = 0; i < m_StateMonitors.Length; i++)
            m_StateMonitors[i].Shutdown();
        // With no parameter set, Update skips the curves and states until Resolve is called again.
        m_Params = null;
    }

    /// <summary>
    /// Makes ID return 0. Resolve and UpdateDucking read m_Data without a null check, so Clean,
    /// which drops the duck source, belongs before this.
    /// </summary>
    public void Shutdown() => m_Data = null;

    public void Connect(Bus inBus) => m_ChildBus.Add(inBus);

    public void Disconnect(Bus inBus) => m_ChildBus.Remove(inBus);

    /// <summary>
    /// These accessors work on the bus's own layer, not on the combined result, and a change is
    /// heard from the next Update.
    /// </summary>
    public float GetVolume() => m_Settings.Volume;
    public void SetVolume(float inVolume) => m_Settings.Volume = inVolume;
    public float GetPitch() => m_Settings.Pitch;
    public void SetPitch(float inPitch) => m_Settings.Pitch = inPitch;
    public bool GetMute() => m_Settings.Mute;
    public void SetMute(bool inbMute) => m_Settings.Mute = inbMute;
    public bool GetPaused() => m_Settings.Pause;
    public void SetPaused(bool inbPaused) => m_Settings.Pause = inbPaused;

    public float GetUserVolume() => m_UserSettings.Volume;
    public void SetUserVolume(float inVolume) => m_UserSettings.Volume = inVolume;
    public float GetUserPitch() => m_UserSettings.Pitch;
    public void SetUserPitch(float inPitch) => m_UserSettings.Pitch = inPitch;
    public bool GetUserMute() => m_UserSettings.Mute;
    public void SetUserMute(bool inbMute) => m_UserSettings.Mute = inbMute;
    public bool GetUserPause() => m_UserSettings.Pause;
    public void SetUserPause(bool inbPause) => m_UserSettings.Pause = inbPause;

    public AudioHandle PostEvent(EventObject inEvent, AudioObject? inObject, AudioEventFlags inFlags)
    {
        // Room is made before the new instance joins the list, so it is neither counted nor chosen
        // for removal. With a limit of 3 and 3 playing, one goes and the new one makes 3 again.
        TryAccomodateEventVoiceLimit(inEvent);
        AudioMgr manager = AudioMgr.Get();
        EventInstance instance = manager.Pool.RequestInstance();
        m_ActiveInstances.Add(instance);
        AudioHandle handle = instance.Initialize(inEvent, inObject, inFlags);
        // With PlayManually the instance is listed and has its handle, but starting it is left to
        // the caller.
        if ((inFlags & AudioEventFlags.PlayManually) == 0)
            instance.Play();
        return handle;
    }

    /// <summary>
    /// Makes room under the event's voice limit on this bus: the oldest transient instance goes,
    /// or, without one, the oldest preserved one. Ties keep the most recently posted.
    /// </summary>
    public void TryAccomodateEventVoiceLimit(EventObject inEvent)
    {
        // Zero or less means no limit.
        int limit = inEvent.MaxVoices;
        if (limit <= 0)
            return;
        double now = AudioClock.Time;
        int count = 0;
        int transient = -1, preserved = -1;
        double transientAge = 0.0, preservedAge = 0.0;
        // Walks from the newest entry to the oldest and replaces the candidate only on a strictly
        // greater age, so between equal ages the entry later in the list is the one removed.
        for (int i = m_ActiveInstances.Count - 1; i >= 0; i--)
        {
            EventInstance instance = m_ActiveInstances[i];
            if (!ReferenceEquals(instance.GetEvent(), inEvent) || !instance.IsPlaying)
                continue;
            count++;
            // A loading instance counts towards the limit with age 0, so it is removed only when
            // no candidate of its kind has a greater age.
            double age = instance.IsLoading ? 0.0 : now - instance.StartTime;
            if (instance.IsTransient)
            {
                if (transient < 0 || age > transientAge)
                {
                    transient = i;
                    transientAge = age;
                }
            }
            else if (transient < 0 && (preserved < 0 || age > preservedAge))
            {
                preserved = i;
                preservedAge = age;
            }
        }
        if (count < limit)
            return;
        int victim = transient >= 0 ? transient : preserved;
        if (victim < 0)
            return;
        EventInstance removed = m_ActiveInstances[victim];
        m_ActiveInstances.RemoveAt(victim);
        removed.Dispose();
    }

    /// <summary>
    /// Stops the object's instances on this bus and below, but leaves them in the list, unlike the
    /// overload without an argument.
    /// </summary>
    public void StopAll(AudioObject? inObject)
    {
        for (int i = m_ActiveInstances.Count - 1; i >= 0; i--)
        {
            EventInstance instance = m_ActiveInstances[i];
            if (instance.HasObject(inObject))
                instance.StopImmediate(true);
        }
        for (int i = m_ChildBus.Count - 1; i >= 0; i--)
            m_ChildBus[i].StopAll(inObject);
    }

    public void StopAll()
    {
        for (int i = 0; i < m_ActiveInstances.Count; i++)
            m_ActiveInstances[i].Dispose();
        m_ActiveInstances.Clear();
        for (int i = m_ChildBus.Count - 1; i >= 0; i--)
            m_ChildBus[i].StopAll();
    }

    /// <summary>Disposes, on this bus and below, every instance that plays an event or a sample of the bank.</summary>
    internal void DisposeInstancesOf(Bank inBank)
    {
        // Last to first, because RemoveAt shifts the entries after i, which have already been
        // visited.
        for (int i = m_ActiveInstances.Count - 1; i >= 0; i--)
        {
            EventInstance instance = m_ActiveInstances[i];
            if (!instance.UsesBank(inBank))
                continue;
            m_ActiveInstances.RemoveAt(i);
            instance.Dispose();
        }
        for (int i = m_ChildBus.Count - 1; i >= 0; i--)
            m_ChildBus[i].DisposeInstancesOf(inBank);
    }

    /// <summary>
    /// True when the bus was audible at its latest Update and at least one of its own instances
    /// asks for ducking; child buses are not asked.
    /// </summary>
    public bool ShouldDuckOtherBuses()
    {
        if (!m_LastKnownSettings.IsAudible)
            return false;
        for (int i = m_ActiveInstances.Count - 1; i >= 0; i--)
        {
            if (m_ActiveInstances[i].ShouldDuckBus())
                return true;
        }
        return false;
    }

    public void Update(RuntimeSettings inSettings, float inDeltaTime)
    {
        RuntimeSettings settings = inSettings;
        RuntimeSettings.Combine(ref settings, m_Settings);
        RuntimeSettings.Combine(ref settings, m_UserSettings);
        m_LastKnownSettings = settings;

        if (m_Params != null)
        {
            // Curves and states come before ducking, so the duck factor multiplies the volume they
            // produce.
            m_CurveMonitor.Evaluate(m_Params, ref m_LastKnownSettings);
            for (int i = 0; i < m_StateMonitors.Length; i++)
                m_StateMonitors[i].Evaluate(m_Params, ref m_LastKnownSettings);
        }

        if (m_DuckSource != null)
            UpdateDucking();

        for (int i = m_ActiveInstances.Count - 1; i >= 0; i--)
        {
            EventInstance instance = m_ActiveInstances[i];
            // True keeps the instance for the next update; false means it is finished, so it is
            // disposed and taken off the list.
            if (instance.Update(m_LastKnownSettings, inDeltaTime))
                continue;
            // The update may itself have removed entries (a source object's instance stopping
            // others); find the instance again before taking it out.
            instance.Dispose();
            if (i < m_ActiveInstances.Count && ReferenceEquals(m_ActiveInstances[i], instance))
                m_ActiveInstances.RemoveAt(i);
            else
                m_ActiveInstances.Remove(instance);
        }

        // Children get the ducked result, so ducking this bus lowers everything below it too.
        for (int i = m_ChildBus.Count - 1; i >= 0; i--)
            m_ChildBus[i].Update(m_LastKnownSettings, inDeltaTime);
    }

    private void UpdateDucking()
    {
        float target = m_Data!.DuckVolume;
        float dt = Clock.DeltaTime;
        if (m_DuckSource!.ShouldDuckOtherBuses())
        {
            // Only lowers the volume, and Max stops it at the target. With target 0.4, rate 2 and
            // dt 0.1 it goes 1, 0.8, 0.6, 0.4 and stays there.
            if (m_DuckVolume > target)
                m_DuckVolume = m_DuckIncrementAttack <= 0f ? target : MathF.Max(target, m_DuckVolume - dt * m_DuckIncrementAttack);
        }
        else if (m_DuckVolume < 1f)
        {
            // Recovery climbs from wherever the duck had got to, and Min stops it at 1.
            m_DuckVolume = m_DuckIncrementDecay <= 0f ? 1f : MathF.Min(1f, m_DuckVolume + dt * m_DuckIncrementDecay);
        }
        // Applied during attack, hold and recovery alike; at 1 it changes nothing.
        m_LastKnownSettings.Volume *= m_DuckVolume;
    }
}
