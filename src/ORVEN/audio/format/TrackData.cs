/*
 * Describes one layer of a variant: volume, pitch, low-pass and delay, ranges for random
 * variation, the sample ids to choose from, and the curves and state changes that drive it.
 * Serialize runs the same sequence both ways, with the state changes last because older records
 * lack them.
 */
using Stage.Serialization;

namespace ORVEN.Audio.Format;

public class TrackData : ISerializedObject, ISerializedVersion, ICopyableRecord<TrackData>
{
    /// <summary>
    /// Not serialized; a newly read track has an empty name.
    /// </summary>
    public string Name = string.Empty;
    public float Volume = 1f;
    public float Pitch = 1f;
    public float LowPassFilter;
    public float Delay;
    public RangeF DelayRandom;
    public RangeF VolumeRandom;
    public RangeF PitchRandom;
    public int[] SampleIds = System.Array.Empty<int>();
    public RealtimeCurveData[] RealtimeCurves = System.Array.Empty<RealtimeCurveData>();
    public StateChangeData[] StateChanges = System.Array.Empty<StateChangeData>();

    public ushort Version => 2;

    public void Serialize(Serializer ioSerializer)
    {
        ioSerializer.Serialize("volume", ref Volume, 1f);
        ioSerializer.Serialize("pitch", ref Pitch, 1f);
        ioSerializer.Serialize("lowPass", ref LowPassFilter);
        ioSerializer.Serialize("delay", ref Delay);
        ioSerializer.Object("delayRandom", ref DelayRandom);
        ioSerializer.Object("volumeRandom", ref VolumeRandom);
        ioSerializer.Object("pitchRandom", ref PitchRandom);
        ioSerializer.Array("sampleIds", ref SampleIds!);
        ioSerializer.Array("realtimeCurves", ref RealtimeCurves!);
        bool reading = ioSerializer.IsReading;
        // Writing always includes the state changes, while reading a version 1 record skips them
        // and keeps the empty list. SerializeMonitors would not fit here: it puts state changes
        // before curves and expects curves only from version 3.
        if (!reading || ioSerializer.ObjectVersion >= 2)
            ioSerializer.Array("stateChanges", ref StateChanges!);
        if (reading)
        {
            SampleIds ??= System.Array.Empty<int>();
            RealtimeCurves ??= System.Array.Empty<RealtimeCurveData>();
            StateChanges ??= System.Array.Empty<StateChangeData>();
        }
    }

    /// <summary>
    /// A plain new TrackData has random ranges of 0 to 0, the default of the RangeF struct. This
    /// factory sets volume and pitch to 1 to 1 instead.
    /// </summary>
    public static TrackData CreateDefault() => new()
    {
        Name = "Main",
        DelayRandom = new RangeF(0f, 0f),
        VolumeRandom = new RangeF(1f, 1f),
        PitchRandom = new RangeF(1f, 1f),
    };

    public void CopyFrom(TrackData inSource)
    {
        Name = inSource.Name;
        Volume = inSource.Volume;
        Pitch = inSource.Pitch;
        LowPassFilter = inSource.LowPassFilter;
        Delay = inSource.Delay;
        DelayRandom = inSource.DelayRandom;
        VolumeRandom = inSource.VolumeRandom;
        PitchRandom = inSource.PitchRandom;
        // Ids are plain numbers, so a clone is enough; the two lists below hold objects and need
        // CopyArray.
        SampleIds = (int[])inSource.SampleIds?.Clone()!;
        RealtimeCurves = ResourceData.CopyArray(inSource.RealtimeCurves)!;
        StateChanges = ResourceData.CopyArray(inSource.StateChanges)!;
    }
}
