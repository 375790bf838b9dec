/*
 * Describes a playable event: its target bus, loop and preload flags, voice limit, 3D settings,
 * variants and the monitors that drive its mix values. Serialize stores the event's own fields
 * first and ends with SerializeMonitors, which checks the record version. Two factories build
 * defaults, one general and one tied to a given bus.
 */
using System.Globalization;
using Stage.Serialization;

namespace ORVEN.Audio.Format;

public class EventData : ResourceData, ICopyableRecord<EventData>
{
    public int BusId;
    public bool Loop;
    public SpatialSettings Spatial;
    public bool Preload = true;
    public EventVariantData[] Variants = System.Array.Empty<EventVariantData>();
    public int MaxVoices = -1;
    public StateChangeData[] StateChanges = System.Array.Empty<StateChangeData>();
    public RealtimeCurveData[] RealtimeCurves = System.Array.Empty<RealtimeCurveData>();

    public override ushort Version => 3;

    public override ResourceType ResourceType => ResourceType.Event;

    public override void Serialize(Serializer ioSerializer)
    {
        base.Serialize(ioSerializer);
        ioSerializer.Serialize("busId", ref BusId);
        ioSerializer.Serialize("loop", ref Loop, false);
        ioSerializer.Object("spatial", ref Spatial);
        ioSerializer.Serialize("preload", ref Preload, true);
        ioSerializer.Array("variants", ref Variants!);
        ioSerializer.Serialize("maxVoices", ref MaxVoices);
        // The lists in this call exist only from versions 2 and 3 on, so older records end before
        // them.
        SerializeMonitors(ioSerializer, ref StateChanges, ref RealtimeCurves);
        if (ioSerializer.IsReading)
            Variants ??= System.Array.Empty<EventVariantData>();
    }

    /// <summary>
    /// Path and ID stay unset here, so the caller has to supply them.
    /// </summary>
    public static EventData CreateDefault() => new()
    {
        BusId = Bus.MASTER_BUS_ID,
        Loop = false,
        Preload = true,
        Variants = new[] { EventVariantData.CreateDefault() },
        Spatial = SpatialSettings.CreateDefault(),
    };

    /// <summary>The default event the authoring tool makes for a bus.</summary>
    public static EventData CreateDefault(BusData inBus, bool inLoop)
    {
        string path = "evt-sys://" + inBus.ID.ToString(CultureInfo.InvariantCulture) + (inLoop ? "-Loop" : string.Empty);
        return new EventData
        {
            Path = path,
            ID = AudioEngine.StringToID(path),
            BusId = inBus.ID,
            Loop = inLoop,
            Preload = false,
            Variants = new[] { EventVariantData.CreateDefault() },
            Spatial = SpatialSettings.CreateDefault(),
        };
    }

    public void CopyFrom(EventData inSource)
    {
        base.CopyFrom(inSource);
        BusId = inSource.BusId;
        Loop = inSource.Loop;
        // SpatialSettings is a struct of plain values, so assignment already copies it in full.
        Spatial = inSource.Spatial;
        Preload = inSource.Preload;
        MaxVoices = inSource.MaxVoices;
        Variants = CopyArray(inSource.Variants)!;
        StateChanges = CopyArray(inSource.StateChanges)!;
        RealtimeCurves = CopyArray(inSource.RealtimeCurves)!;
    }
}
