/*
 * Groups a bank's samples, buses, events and parameters into one record. Serialize handles the id
 * through the base class, then the four lists, in the same order for reading and writing.
 * GetChildResources flattens the tree into a caller's list, and CopyFrom makes a deep copy through
 * CopyArray.
 */
using Stage.Serialization;

namespace ORVEN.Audio.Format;

/// <summary>Root record of a bank file. The keys are stored buses, events, samples, params, though the fields list samples first.</summary>
public class BankData : ResourceData, ICopyableRecord<BankData>
{
    public const SerializerFormat FORMAT = SerializerFormat.Binary;

    public SampleData[] Samples = System.Array.Empty<SampleData>();
    public BusData[] Buses = System.Array.Empty<BusData>();
    public EventData[] Events = System.Array.Empty<EventData>();
    public ParamData[] Params = System.Array.Empty<ParamData>();

    public override ushort Version => 1;

    public override ResourceType ResourceType => ResourceType.Bank;

    public override void Serialize(Serializer ioSerializer)
    {
        base.Serialize(ioSerializer);
        ioSerializer.Array("buses", ref Buses!);
        ioSerializer.Array("events", ref Events!);
        ioSerializer.Array("samples", ref Samples!);
        ioSerializer.Array("params", ref Params!);
        if (ioSerializer.IsReading)
        {
            Buses ??= System.Array.Empty<BusData>();
            Events ??= System.Array.Empty<EventData>();
            Samples ??= System.Array.Empty<SampleData>();
            Params ??= System.Array.Empty<ParamData>();
        }
    }

    /// <summary>
    /// Appends to the caller's list without clearing it, and does not add the bank itself. The
    /// group order here differs from the stored order.
    /// </summary>
    public override void GetChildResources(List<ResourceData> ioResources)
    {
        AddGroup(Samples, ioResources);
        AddGroup(Buses, ioResources);
        AddGroup(Events, ioResources);
        AddGroup(Params, ioResources);
    }

    private static void AddGroup<T>(T[] inGroup, List<ResourceData> ioResources) where T : ResourceData
    {
        foreach (T record in inGroup)
        {
            // Depth first: a record goes in before whatever its own GetChildResources adds.
            ioResources.Add(record);
            record.GetChildResources(ioResources);
        }
    }

    /// <summary>The master bank: "bank://" with the master bus alone.</summary>
    public static BankData CreateMaster()
    {
        var data = new BankData { Path = Bank.MASTER_BANK_NAME, ID = Bank.MASTER_BANK_ID };
        data.Buses = new[] { BusData.CreateMaster() };
        return data;
    }

    public static BankData CreateDefault() => new();

    /// <summary>
    /// This overloads the base CopyFrom and does not override it. Called through a ResourceData
    /// reference, the base version runs and copies just path, id and comments.
    /// </summary>
    public void CopyFrom(BankData inSource)
    {
        base.CopyFrom(inSource);
        Samples = CopyArray(inSource.Samples)!;
        Buses = CopyArray(inSource.Buses)!;
        Events = CopyArray(inSource.Events)!;
        Params = CopyArray(inSource.Params)!;
    }
}
