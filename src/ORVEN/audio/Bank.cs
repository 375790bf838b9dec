using System.Globalization;
using ORVEN.Audio.Format;
using Stage;

namespace ORVEN.Audio;

/// <summary>
/// The run-time objects of one bank record, by id. Tables keep the order of the bank's arrays.
/// Lookups that find nothing warn; the Try forms are silent.
/// </summary>
public class Bank
{
    public const string MASTER_BANK_NAME = "bank://";
    public static readonly int MASTER_BANK_ID = Hash32.Of(MASTER_BANK_NAME);

    protected readonly BankData m_Data;
    internal readonly OrderedDictionary<int, Sample> m_Samples = new();
    internal readonly OrderedDictionary<int, Bus> m_Buses = new();
    internal readonly OrderedDictionary<int, EventObject> m_Events = new();
    internal readonly OrderedDictionary<int, Param> m_Params = new();

    /// <summary>
    /// Builds the tables; <see cref="InvalidDataException"/> when the record holds two resources of a
    /// kind with one id, or a null entry in one of its lists of records.
    /// </summary>
    public Bank(BankData inData)
    {
        m_Data = inData;
        CheckComplete(inData);
        foreach (SampleData sample in inData.Samples)
            AddUnique(m_Samples, sample.ID, new Sample(sample, false), "sample");
        foreach (BusData bus in inData.Buses)
            AddUnique(m_Buses, bus.ID, new Bus(bus), "bus");
        foreach (EventData evt in inData.Events)
            AddUnique(m_Events, evt.ID, new EventObject(evt), "event");
        foreach (ParamData param in inData.Params)
            AddUnique(m_Params, param.ID, new Param(param), "param");
    }

    // A file may hold null entries in its lists of records (a read record turns a missing list into
    // an empty one, not a missing entry); the runtime walks every entry when it merges and plays, so
    // such a bank is refused whole before anything is built from it.
    private static void CheckComplete(BankData inData)
    {
        string bank = "Bank " + Id(inData.ID) + ": ";
        Each(inData.Samples, bank + "samples", null);
        Each(inData.Buses, bank + "buses", static (BusData inBus, string inWhere) => Monitors(inBus.StateChanges, inBus.RealtimeCurves, inWhere));
        Each(inData.Events, bank + "events", static (EventData inEvent, string inWhere) =>
        {
            Monitors(inEvent.StateChanges, inEvent.RealtimeCurves, inWhere);
            Each(inEvent.Variants, inWhere + ".variants", static (EventVariantData inVariant, string inVariantWhere) =>
            {
                Each(inVariant.Conditions, inVariantWhere + ".conditions", null);
                Each(inVariant.Tracks, inVariantWhere + ".tracks",
                    static (TrackData inTrack, string inTrackWhere) => Monitors(inTrack.StateChanges, inTrack.RealtimeCurves, inTrackWhere));
            });
        });
        Each(inData.Params, bank + "params", null);
    }

    private static void Monitors(StateChangeData[] inStates, RealtimeCurveData[] inCurves, string inWhere)
    {
        Each(inStates, inWhere + ".stateChanges", null);
        Each(inCurves, inWhere + ".realtimeCurves", null);
    }

    private static void Each<T>(T[] inList, string inWhat, Action<T, string>? inCheck) where T : class
    {
        for (int i = 0; i < inList.Length; i++)
        {
            string where = inWhat + "[" + i + "]";
            if (inList[i] == null)
                throw new InvalidDataException(where + " is missing");
            inCheck?.Invoke(inList[i], where);
        }
    }

    private void AddUnique<T>(OrderedDictionary<int, T> ioTable, int inId, T inValue, string inKind)
    {
        if (!ioTable.TryAdd(inId, inValue))
            throw new InvalidDataException("Bank " + Id(m_Data.ID) + " holds more than one " + inKind + " with ID " + Id(inId));
    }

    public int ID => m_Data.ID;

    public BankData Data => m_Data;

    internal static string Id(int inId) => inId.ToString(CultureInfo.InvariantCulture);

    // Through TryGetSample, so the master bank's own samples and its dynamic ones are both found.
    public virtual Sample? GetSample(int inId) => Found(TryGetSample(inId, out Sample? sample), sample, "sample", inId);

    public virtual Sample? GetSample(string inPath) =>
        Found(TryGetSample(AudioEngine.StringToID(inPath), out Sample? sample), sample, "sample", inPath);

    /// <summary>A lookup by id: the object, or null after a warning naming the kind and the id.</summary>
    internal static T? Find<T>(OrderedDictionary<int, T> inTable, int inId, string inKind) where T : class =>
        Found(inTable.TryGetValue(inId, out T? found), found, inKind, inId);

    /// <summary>A lookup by path (hashed to the id): the object, or null after a warning naming the kind and the path.</summary>
    internal static T? Find<T>(OrderedDictionary<int, T> inTable, string inPath, string inKind) where T : class =>
        Found(inTable.TryGetValue(AudioEngine.StringToID(inPath), out T? found), found, inKind, inPath);

    private static T? Found<T>(bool inFound, T? inValue, string inKind, int inId) where T : class
    {
        if (inFound)
            return inValue;
        Log.Warning("Unable to find " + inKind + " with ID " + Id(inId));
        return null;
    }

    private static T? Found<T>(bool inFound, T? inValue, string inKind, string inPath) where T : class
    {
        if (inFound)
            return inValue;
        Log.Warning("Unable to find " + inKind + " with path " + inPath);
        return null;
    }

    public virtual bool TryGetSample(int inId, out Sample? outSample) => m_Samples.TryGetValue(inId, out outSample);

    public Bus? GetBus(int inId) => Find(m_Buses, inId, "bus");

    public Bus? GetBus(string inPath) => Find(m_Buses, inPath, "bus");

    public bool TryGetBus(int inId, out Bus? outBus) => m_Buses.TryGetValue(inId, out outBus);

    public EventObject? GetEvent(int inId) => Find(m_Events, inId, "event");

    public EventObject? GetEvent(string inPath) => Find(m_Events, inPath, "event");

    public bool TryGetEvent(int inId, out EventObject? outEvent) => m_Events.TryGetValue(inId, out outEvent);

    public Param? GetParam(int inId) => Find(m_Params, inId, "param");

    public Param? GetParam(string inPath) => Find(m_Params, inPath, "param");

    public bool TryGetParam(int inId, out Param? outParam) => m_Params.TryGetValue(inId, out outParam);

    public void GetParams(ref List<Param>? ioParams)
    {
        ioParams ??= new List<Param>();
        foreach (KeyValuePair<int, Param> pair in m_Params)
            ioParams.Add(pair.Value);
    }

    /// <summary>
    /// Merges <paramref name="inSource"/>'s objects into <paramref name="inTarget"/>, connects its
    /// buses under the master bus, resolves references and queues the preload samples. The merge is
    /// all or nothing: a duplicate id is refused before anything changes, and a reference that does
    /// not resolve takes back everything this merge added before the error goes on.
    /// </summary>
    public static void Merge(Bank inSource, Bank inTarget, Bus inMasterBus, AudioParamSet inParams)
    {
        CheckDuplicates(inSource.m_Samples, inTarget.m_Samples, "sample");
        CheckDuplicates(inSource.m_Buses, inTarget.m_Buses, "bus");
        CheckDuplicates(inSource.m_Events, inTarget.m_Events, "event");
        CheckDuplicates(inSource.m_Params, inTarget.m_Params, "param");

        var preload = new List<EventObject>();
        try
        {
            foreach (KeyValuePair<int, Sample> pair in inSource.m_Samples)
                inTarget.m_Samples.Add(pair.Key, pair.Value);
            foreach (KeyValuePair<int, Bus> pair in inSource.m_Buses)
            {
                inTarget.m_Buses.Add(pair.Key, pair.Value);
                inMasterBus.Connect(pair.Value);
            }
            foreach (KeyValuePair<int, EventObject> pair in inSource.m_Events)
            {
                inTarget.m_Events.Add(pair.Key, pair.Value);
                if (pair.Value.Preload)
                    preload.Add(pair.Value);
            }
            foreach (KeyValuePair<int, Param> pair in inSource.m_Params)
            {
                inTarget.m_Params.Add(pair.Key, pair.Value);
                inParams.Reset(pair.Key);
            }
            foreach (KeyValuePair<int, Bus> pair in inSource.m_Buses)
                pair.Value.Resolve(inTarget, inParams);
            foreach (KeyValuePair<int, EventObject> pair in inSource.m_Events)
                pair.Value.Resolve(inTarget, inParams);
        }
        catch
        {
            Withdraw(inSource, inTarget, inMasterBus);
            throw;
        }

        foreach (EventObject evt in preload)
            evt.Request();
    }

    private static void CheckDuplicates<T>(OrderedDictionary<int, T> inSource, OrderedDictionary<int, T> inTarget, string inKind)
    {
        foreach (KeyValuePair<int, T> pair in inSource)
        {
            if (inTarget.ContainsKey(pair.Key))
                throw new ArgumentException("An audio " + inKind + " with ID " + Id(pair.Key) + " has already been registered.");
        }
    }

    // Takes out of the registry what a failed merge put in; nothing was requested yet.
    private static void Withdraw(Bank inSource, Bank inTarget, Bus inMasterBus)
    {
        foreach (KeyValuePair<int, Sample> pair in inSource.m_Samples)
            RemoveIfSame(inTarget.m_Samples, pair.Key, pair.Value);
        foreach (KeyValuePair<int, Bus> pair in inSource.m_Buses)
        {
            if (RemoveIfSame(inTarget.m_Buses, pair.Key, pair.Value))
            {
                inMasterBus.Disconnect(pair.Value);
                pair.Value.Clean();
            }
        }
        foreach (KeyValuePair<int, EventObject> pair in inSource.m_Events)
        {
            if (RemoveIfSame(inTarget.m_Events, pair.Key, pair.Value))
                pair.Value.Forget();
        }
        foreach (KeyValuePair<int, Param> pair in inSource.m_Params)
            RemoveIfSame(inTarget.m_Params, pair.Key, pair.Value);
    }

    private static bool RemoveIfSame<T>(OrderedDictionary<int, T> ioTable, int inKey, T inValue) where T : class
    {
        if (!ioTable.TryGetValue(inKey, out T? held) || !ReferenceEquals(held, inValue))
            return false;
        ioTable.Remove(inKey);
        return true;
    }

    /// <summary>
    /// Takes <paramref name="inSource"/>'s objects out of the registry. Instances that play the
    /// bank's events or its samples, wherever they play, are disposed first: their audio is about
    /// to be unloaded.
    /// </summary>
    public static void Unmerge(Bank inSource, Bank inTarget, Bus inMasterBus, AudioParamSet inParams)
    {
        inMasterBus.DisposeInstancesOf(inSource);

        foreach (KeyValuePair<int, Sample> pair in inSource.m_Samples)
            inTarget.m_Samples.Remove(pair.Key);
        foreach (KeyValuePair<int, Bus> pair in inSource.m_Buses)
        {
            inTarget.m_Buses.Remove(pair.Key);
            inMasterBus.Disconnect(pair.Value);
            pair.Value.Clean();
        }
        foreach (KeyValuePair<int, EventObject> pair in inSource.m_Events)
        {
            inTarget.m_Events.Remove(pair.Key);
            pair.Value.Clean();
        }
        foreach (KeyValuePair<int, Param> pair in inSource.m_Params)
        {
            inTarget.m_Params.Remove(pair.Key);
            inParams.ClearOverride(pair.Key);
        }
    }

    internal bool Owns(EventObject? inEvent) =>
        inEvent != null && m_Events.TryGetValue(inEvent.ID, out EventObject? held) && ReferenceEquals(held, inEvent);

    internal bool Owns(Sample? inSample) =>
        inSample != null && m_Samples.TryGetValue(inSample.ID, out Sample? held) && ReferenceEquals(held, inSample);
}
