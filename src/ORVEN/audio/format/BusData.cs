/*
 * Describes a mixer bus: volume, pitch, optional ducking by another bus, and the state changes and
 * curves that drive it. Serialize stores the duck values only when a duck source is set, then
 * leaves the version-dependent lists to SerializeMonitors.
 */
using Stage.Serialization;

namespace ORVEN.Audio.Format;

public class BusData : ResourceData, ICopyableRecord<BusData>
{
    public float Volume = 1f;
    public float Pitch = 1f;
    /// <summary>
    /// Zero means no ducking; the three duck values below are then not stored.
    /// </summary>
    public int DuckSourceId;
    public float DuckVolume = 1f;
    public float DuckTransitionDurationAttack;
    public float DuckTransitionDurationDecay;
    // Files older than the version that introduced these lists carry none; the mixer walks them
    // every frame, so they start (and stay, when absent) empty rather than unset.
    public StateChangeData[] StateChanges = System.Array.Empty<StateChangeData>();
    public RealtimeCurveData[] RealtimeCurves = System.Array.Empty<RealtimeCurveData>();

    public override ushort Version => 3;

    public override ResourceType ResourceType => ResourceType.Bus;

    public override void Serialize(Serializer ioSerializer)
    {
        base.Serialize(ioSerializer);
        ioSerializer.Serialize("volume", ref Volume, 1f);
        ioSerializer.Serialize("pitch", ref Pitch, 1f);
        ioSerializer.Serialize("duckSrcId", ref DuckSourceId, 0);
        // One test serves both directions, because the source id has just been read when reading.
        // It must therefore stay ahead of the duck values. When the id is 0 they keep what the
        // object already held, such as a DuckVolume of 1 on a new record.
        if (DuckSourceId != 0)
        {
            ioSerializer.Serialize("duckVolume", ref DuckVolume, 1f);
            ioSerializer.Serialize("duckTransitionDurationAttack", ref DuckTransitionDurationAttack);
            ioSerializer.Serialize("duckTransitionDurationDecay", ref DuckTransitionDurationDecay);
        }
        SerializeMonitors(ioSerializer, ref StateChanges, ref RealtimeCurves);
    }

    public static BusData CreateMaster() => new() { Path = Bus.MASTER_BUS_NAME, ID = Bus.MASTER_BUS_ID };

    public static BusData CreateDefault() => new();

    /// <summary>
    /// Duck values are copied even when DuckSourceId is 0, unlike in Serialize.
    /// </summary>
    public void CopyFrom(BusData inSource)
    {
        base.CopyFrom(inSource);
        Volume = inSource.Volume;
        Pitch = inSource.Pitch;
        DuckSourceId = inSource.DuckSourceId;
        DuckVolume = inSource.DuckVolume;
        DuckTransitionDurationAttack = inSource.DuckTransitionDurationAttack;
        DuckTransitionDurationDecay = inSource.DuckTransitionDurationDecay;
        StateChanges = CopyArray(inSource.StateChanges)!;
        RealtimeCurves = CopyArray(inSource.RealtimeCurves)!;
    }
}
