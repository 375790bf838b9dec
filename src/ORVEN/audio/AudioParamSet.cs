/*
 * Keeps audio parameter values by id and moves some of them over time. Public calls, by name or by
 * id, find an Entry through Write or Read and then let its Param convert or change the stored
 * value. Write stays in this set's own table and creates what is missing; Read also searches the
 * parent and creates nothing. Both log a warning when they fail. State and real-time changes can
 * run as tweens that write back into the Entry, so an Entry holds one Transition at a time. The
 * master bank must know an id before its first write can succeed.
 */
using System.Runtime.CompilerServices;
using ORVEN.Audio.Format;
using Stage;
using Stage.Routines;

namespace ORVEN.Audio;

/// <summary>
/// Current parameter values. The global set has no parent; an object's set is a child of the
/// global one that holds only what was written on it (its overrides) and reads the rest through
/// its parent. Readers poll; nobody is told of changes.
/// </summary>
public sealed class AudioParamSet : IAudioParamSet
{
    private readonly AudioParamSet? m_ParentSet;
    private readonly AudioMgr m_Host;
    private readonly Bank m_MasterBank;
    /// <summary>
    /// Null in an object's set until its first successful write, so lookups test it first.
    /// </summary>
    private Dictionary<int, Entry>? m_Entries;

    /// <summary>The global set.</summary>
    public AudioParamSet(AudioMgr inManager)
    {
        m_Host = inManager;
        // The manager must have made its master bank before this runs; AudioMgr.OnCreate makes the
        // two in that order.
        m_MasterBank = inManager.MasterBank;
        m_Entries = new Dictionary<int, Entry>();
    }

    /// <summary>An object's set: a child of the global set; its table is made at the first write.</summary>
    public AudioParamSet(AudioMgr inManager, AudioObject inObject)
    {
        m_Host = inManager;
        m_MasterBank = inManager.MasterBank;
        m_ParentSet = inManager.MasterParams;
    }

    public AudioParamSet? Parent => m_ParentSet;

    /// <summary>
    /// Looks only in this set's own table. A new entry starts from the bank's default, not from the
    /// value the parent holds: with a default of 1 and a global value of 5, an object's new entry
    /// starts at 1.
    /// </summary>
    internal bool TryGetOrCreateEntry(int inId, out Entry outEntry)
    {
        if (m_Entries != null && m_Entries.TryGetValue(inId, out outEntry!))
            return true;
        var entry = new Entry();
        if (!entry.Initialize(m_MasterBank, inId))
        {
            outEntry = null!;
            return false;
        }
        // Reached only once the bank knows the id, so an unknown id leaves neither a table nor an
        // entry behind.
        m_Entries ??= new Dictionary<int, Entry>();
        m_Entries.Add(inId, entry);
        outEntry = entry;
        return true;
    }

    internal bool TryGetEntry(int inId, out Entry outEntry, bool inbQueryParent)
    {
        // Starts at this set and, if asked, climbs through the parents. The first hit wins, so an
        // object's override hides the global value. Without the flag the loop ends after one pass.
        for (AudioParamSet? set = this; set != null; set = inbQueryParent ? set.m_ParentSet : null)
        {
            if (set.m_Entries != null && set.m_Entries.TryGetValue(inId, out outEntry!))
                return true;
        }
        outEntry = null!;
        return false;
    }

    internal bool TryGetParentEntry(int inId, out Entry outEntry)
    {
        if (m_ParentSet == null)
        {
            outEntry = null!;
            return false;
        }
        return m_ParentSet.TryGetEntry(inId, out outEntry, true);
    }

    private static void Missing(int inId) => Log.Warning("No parameter with id " + Bank.Id(inId));

    private static void Missing(string inName) => Log.Warning("No parameter with name " + inName);

    private bool Write(int inId, out Entry outEntry)
    {
        if (TryGetOrCreateEntry(inId, out outEntry))
            return true;
        Missing(inId);
        return false;
    }

    /// <summary>
    /// Separate from the id overload so that the warning shows the name the caller passed.
    /// </summary>
    private bool Write(string inName, out Entry outEntry)
    {
        if (TryGetOrCreateEntry(AudioEngine.StringToID(inName), out outEntry))
            return true;
        Missing(inName);
        return false;
    }

    private bool Read(int inId, out Entry outEntry)
    {
        if (TryGetEntry(inId, out outEntry, true))
            return true;
        Missing(inId);
        return false;
    }

    private bool Read(string inName, out Entry outEntry)
    {
        if (TryGetEntry(AudioEngine.StringToID(inName), out outEntry, true))
            return true;
        Missing(inName);
        return false;
    }

    // ---- overrides and resets

    public void ClearOverride(string inParamName) => ClearOverride(AudioEngine.StringToID(inParamName));

    /// <summary>
    /// Does nothing on the global set, which has no parent to fall back to. Shutdown is needed
    /// besides the removal because a running tween holds the entry itself, not its place in the
    /// table, and would go on without it.
    /// </summary>
    public void ClearOverride(int inParamID)
    {
        if (m_ParentSet == null || m_Entries == null || !m_Entries.TryGetValue(inParamID, out Entry? entry))
            return;
        entry.Shutdown();
        m_Entries.Remove(inParamID);
    }

    /// <summary>
    /// On an object's set this makes or keeps an override that holds the default, so the global
    /// value stays hidden; ClearOverride is what lets it show again.
    /// </summary>
    public void Reset(string inParamName)
    {
        if (Write(inParamName, out Entry entry))
            ResetEntry(entry);
    }

    public void Reset(int inParamID)
    {
        if (Write(inParamID, out Entry entry))
            ResetEntry(entry);
    }

    /// <summary>
    /// A tween left running would go on writing into the entry after the reset, so it is stopped
    /// for the two kinds that use one.
    /// </summary>
    private static void ResetEntry(Entry ioEntry)
    {
        ioEntry.Data!.Reset(ref ioEntry.Value);
        if (ioEntry.Data.Type == ParamType.Realtime)
        {
            ioEntry.StopTransition();
        }
        else if (ioEntry.Data.Type == ParamType.State)
        {
            ioEntry.StopTransition();
            // Set by hand, since the stopped tween may have left it part way.
            ioEntry.StatePercent = 1f;
        }
    }

    // ---- plain kinds

    public void SetBool(string inParamName, bool inbValue)
    {
        if (Write(inParamName, out Entry entry))
            entry.Data!.SetBool(ref entry.Value, inbValue);
    }

    public void SetBool(int inParamID, bool inbValue)
    {
        if (Write(inParamID, out Entry entry))
            entry.Data!.SetBool(ref entry.Value, inbValue);
    }

    /// <summary>
    /// A missing parameter logs a warning and reads as false; the numeric getters below give 0 in
    /// the same case.
    /// </summary>
    public bool GetBool(string inParamName) => Read(inParamName, out Entry entry) && entry.Data!.GetBool(entry.Value);

    public bool GetBool(int inParamID) => Read(inParamID, out Entry entry) && entry.Data!.GetBool(entry.Value);

    public void SetInt(string inParamName, int inValue)
    {
        if (Write(inParamName, out Entry entry))
            entry.Data!.SetInt(ref entry.Value, inValue);
    }

    public void SetInt(int inParamID, int inValue)
    {
        if (Write(inParamID, out Entry entry))
            entry.Data!.SetInt(ref entry.Value, inValue);
    }

    public int GetInt(string inParamName) => Read(inParamName, out Entry entry) ? entry.Data!.GetInt(entry.Value) : 0;

    public int GetInt(int inParamID) => Read(inParamID, out Entry entry) ? entry.Data!.GetInt(entry.Value) : 0;

    public void SetFloat(string inParamName, float inValue)
    {
        if (Write(inParamName, out Entry entry))
            entry.Data!.SetFloat(ref entry.Value, inValue);
    }

    public void SetFloat(int inParamID, float inValue)
    {
        if (Write(inParamID, out Entry entry))
            entry.Data!.SetFloat(ref entry.Value, inValue);
    }

    public float GetFloat(string inParamName) => Read(inParamName, out Entry entry) ? entry.Data!.GetFloat(entry.Value) : 0f;

    public float GetFloat(int inParamID) => Read(inParamID, out Entry entry) ? entry.Data!.GetFloat(entry.Value) : 0f;

    public void SetEnum(string inParamName, int inValue)
    {
        if (Write(inParamName, out Entry entry))
            entry.Data!.SetEnum(ref entry.Value, inValue);
    }

    public void SetEnum(int inParamID, int inValue)
    {
        if (Write(inParamID, out Entry entry))
            entry.Data!.SetEnum(ref entry.Value, inValue);
    }

    public void SetEnum<T>(string inParamName, T inValue) where T : struct, Enum => SetEnum(inParamName, ToInt(inValue));

    public void SetEnum<T>(int inParamID, T inValue) where T : struct, Enum => SetEnum(inParamID, ToInt(inValue));

    public int GetEnum(string inParamName) => Read(inParamName, out Entry entry) ? entry.Data!.GetEnum(entry.Value) : 0;

    public int GetEnum(int inParamID) => Read(inParamID, out Entry entry) ? entry.Data!.GetEnum(entry.Value) : 0;

    public int GetState(string inParamName) => Read(inParamName, out Entry entry) ? entry.Data!.GetState(entry.Value) : 0;

    public int GetState(int inParamID) => Read(inParamID, out Entry entry) ? entry.Data!.GetState(entry.Value) : 0;

    /// <summary>
    /// Gives the value a glide is heading for, while GetRaw gives where it stands now: halfway
    /// through a linear glide from 0 to 10, this returns 10 and GetRaw returns 5.
    /// </summary>
    public float GetRealtime(string inParamName) => Read(inParamName, out Entry entry) ? entry.RealtimeTarget : 0f;

    public float GetRealtime(int inParamID) => Read(inParamID, out Entry entry) ? entry.RealtimeTarget : 0f;

    /// <summary>The entry's current raw value, whatever the kind.</summary>
    public float GetRaw(int inParamID) => Read(inParamID, out Entry entry) ? entry.Value : 0f;

    public float GetRaw(string inParamName) => Read(inParamName, out Entry entry) ? entry.Value : 0f;

    /// <summary>Progress of the current state transition, 1 when none runs.</summary>
    public float GetTransition(int inParamID) => Read(inParamID, out Entry entry) ? entry.StatePercent : 0f;

    public float GetTransition(string inParamName) => Read(inParamName, out Entry entry) ? entry.StatePercent : 0f;

    // ---- states

    public void SetState(string inParamName, int inValue, bool inbSkipTransition = false)
    {
        if (Write(inParamName, out Entry entry))
            ChangeState(entry, inValue, false, inbSkipTransition);
    }

    public void SetState(int inParamID, int inValue, bool inbSkipTransition = false)
    {
        if (Write(inParamID, out Entry entry))
            ChangeState(entry, inValue, false, inbSkipTransition);
    }

    public void SetState<T>(string inParamName, T inValue, bool inbSkipTransition = false) where T : struct, Enum =>
        SetState(inParamName, ToInt(inValue), inbSkipTransition);

    public void SetState<T>(int inParamID, T inValue, bool inbSkipTransition = false) where T : struct, Enum =>
        SetState(inParamID, ToInt(inValue), inbSkipTransition);

    public void ResetState(string inParamName, bool inbSkipTransition = false)
    {
        if (Write(inParamName, out Entry entry))
            ChangeState(entry, 0, true, inbSkipTransition);
    }

    public void ResetState(int inParamID, bool inbSkipTransition = false)
    {
        if (Write(inParamID, out Entry entry))
            ChangeState(entry, 0, true, inbSkipTransition);
    }

    /// <summary>
    /// The bool from Reset or SetState decides whether a transition starts. Without the skip flag,
    /// an unchanged state returns early and leaves a running transition alone; with the flag, the
    /// transition is ended even then.
    /// </summary>
    private void ChangeState(Entry ioEntry, int inValue, bool inbReset, bool inbSkipTransition)
    {
        Param param = ioEntry.Data!;
        // Read before the write below replaces it, because the duration is looked up for the pair
        // of old and new state.
        int from = param.GetState(ioEntry.Value);
        bool changed = inbReset ? param.Reset(ref ioEntry.Value) : param.SetState(ref ioEntry.Value, inValue);
        if (inbSkipTransition)
        {
            ioEntry.StopTransition();
            ioEntry.StatePercent = 1f;
            return;
        }
        if (!changed)
            return;
        // Taken from the stored value, not from inValue: a reset passes 0 there whatever the
        // default is.
        int to = (int)MathF.Truncate(ioEntry.Value);
        // The new state is already in Value; only the progress moves from 0 to 1. It is zeroed
        // before the tween starts so that a reader does not pair the new state with the old
        // progress.
        ioEntry.StatePercent = 0f;
        ioEntry.StartTransition(m_Host, new StateTweenData(ioEntry), param.GetStateTransitionDuration(from, to), Curve.Linear);
    }

    // ---- real-time values

    public void SetRealtime(string inParamName, float inValue, float inTransitionDuration = 0f, Curve inTransitionCurve = default)
    {
        if (Read(inParamName, out Entry entry))
            ChangeRealtime(entry, inValue, false, inTransitionDuration, inTransitionCurve);
    }

    public void SetRealtime(int inParamID, float inValue, float inTransitionDuration = 0f, Curve inTransitionCurve = default)
    {
        if (Read(inParamID, out Entry entry))
            ChangeRealtime(entry, inValue, false, inTransitionDuration, inTransitionCurve);
    }

    public void ResetRealtime(string inParamName, float inTransitionDuration = 0f, Curve inTransitionCurve = default)
    {
        if (Read(inParamName, out Entry entry))
            ChangeRealtime(entry, entry.Data!.GetDefault(), true, inTransitionDuration, inTransitionCurve);
    }

    public void ResetRealtime(int inParamID, float inTransitionDuration = 0f, Curve inTransitionCurve = default)
    {
        if (Read(inParamID, out Entry entry))
            ChangeRealtime(entry, entry.Data!.GetDefault(), true, inTransitionDuration, inTransitionCurve);
    }

    /// <summary>
    /// For a timed reset, inValue is the default passed by the caller and becomes the target. An
    /// untimed reset ignores inValue and lets the Param put its default back.
    /// </summary>
    private void ChangeRealtime(Entry ioEntry, float inValue, bool inbReset, float inDuration, Curve inCurve)
    {
        // Written as a negation so that NaN takes the immediate path, as zero and negative
        // durations do.
        if (!(inDuration > 0f))
        {
            // Stopped first, or the old tween would overwrite the value set here.
            ioEntry.StopTransition();
            if (inbReset)
                ioEntry.Data!.Reset(ref ioEntry.Value);
            else
                ioEntry.Data!.SetRealtime(ref ioEntry.Value, inValue);
            // Copied after the write, so the target matches what the Param actually stored.
            ioEntry.RealtimeTarget = ioEntry.Value;
            return;
        }
        // Compares targets, not the current value: a second call for 10 during a glide to 10 keeps
        // the running glide with its own duration and curve.
        if (ioEntry.RealtimeTarget == inValue)
            return;
        ioEntry.RealtimeTarget = inValue;
        ioEntry.StartTransition(m_Host, new RTPCTweenData(ioEntry), inDuration, inCurve);
    }

    /// <summary>
    /// Reinterprets the enum's bytes without boxing. The size picks the read, since reading four
    /// bytes from a one-byte enum would run past the value; an 8-byte value is narrowed to int.
    /// </summary>
    private static int ToInt<T>(T inValue) where T : struct, Enum => Unsafe.SizeOf<T>() switch
    {
        1 => Unsafe.As<T, byte>(ref inValue),
        2 => Unsafe.As<T, short>(ref inValue),
        8 => (int)Unsafe.As<T, long>(ref inValue),
        _ => Unsafe.As<T, int>(ref inValue),
    };

    /// <summary>The current value of one parameter in one set.</summary>
    public sealed class Entry
    {
        /// <summary>
        /// Null before Initialize succeeds and after Shutdown. Entries join a table only once
        /// initialized and leave it when shut down, which the callers that use Data without a null
        /// check rely on.
        /// </summary>
        public Param? Data;
        /// <summary>
        /// One float serves every kind; the Param turns it into a bool, int, enum or state and
        /// back.
        /// </summary>
        public float Value;
        public float RealtimeTarget;
        public float StatePercent;
        public Routine Transition;

        public bool Initialize(Bank inBank, int inId)
        {
            if (!inBank.TryGetParam(inId, out Param? param) || param == null)
                return false;
            Data = param;
            Value = param.GetDefault();
            RealtimeTarget = Value;
            // A fresh entry counts as settled, with no transition under way.
            StatePercent = 1f;
            return true;
        }

        public void Shutdown()
        {
            StatePercent = 0f;
            Data = null;
            Value = 0f;
            RealtimeTarget = 0f;
            StopTransition();
        }

        /// <summary>
        /// The field is cleared before Stop is called, so code that runs during the stop finds no
        /// transition here. When none was running, Stop is called on a default Routine.
        /// </summary>
        internal void StopTransition()
        {
            Routine running = Transition;
            Transition = default;
            running.Stop();
        }

        internal void StartTransition(AudioMgr inHost, ITweenData inTween, float inDuration, Curve inCurve)
        {
            // Two tweens on one entry would overwrite each other's results, so the old one goes
            // first.
            StopTransition();
            Transition = AudioTween.Start(inHost, inTween, inDuration, inCurve, false);
        }
    }

    /// <summary>Drives a state transition's progress.</summary>
    public sealed class StateTweenData : ITweenData
    {
        private readonly Entry m_Entry;

        public StateTweenData(Entry inEntry) => m_Entry = inEntry;

        public void OnTweenStart()
        {
        }

        public void ApplyTween(float inPercent) => m_Entry.StatePercent = inPercent;

        public void OnTweenEnd() => m_Entry.StatePercent = 1f;
    }

    /// <summary>Moves a real-time value from where it stood toward the entry's current target.</summary>
    public sealed class RTPCTweenData : ITweenData
    {
        private readonly Entry m_Entry;
        private float m_Start;

        public RTPCTweenData(Entry inEntry) => m_Entry = inEntry;

        /// <summary>
        /// Starting from the current value avoids a jump on a change of target: a glide from 0 to
        /// 10 that is redirected at 4 goes on from 4.
        /// </summary>
        public void OnTweenStart() => m_Start = m_Entry.Value;

        /// <summary>
        /// With a start of 2, a target of 10 and a percent of 0.25, this gives 2 + 8 * 0.25 = 4.
        /// </summary>
        public void ApplyTween(float inPercent) => m_Entry.Value = m_Start + (m_Entry.RealtimeTarget - m_Start) * inPercent;

        public void OnTweenEnd()
        {
        }
    }
}
