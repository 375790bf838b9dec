/*
 * Points to one audio asset by path, with a streaming flag and a base volume. Serialize stores
 * these after the id, and CopyFrom also carries the GUID.
 */
using Stage.Serialization;

namespace ORVEN.Audio.Format;

public class SampleData : ResourceData, ICopyableRecord<SampleData>
{
    public string ResourcePath = string.Empty;
    public bool StreamingAssets;
    /// <summary>
    /// Not serialized, so it is empty on a newly read record.
    /// </summary>
    public string ResourceGUID = string.Empty;
    public float Volume = 1f;

    public override ushort Version => 1;

    public override ResourceType ResourceType => ResourceType.Sample;

    public override void Serialize(Serializer ioSerializer)
    {
        base.Serialize(ioSerializer);
        ioSerializer.Serialize("resourcePath", ref ResourcePath!);
        ioSerializer.Serialize("streamingAssets", ref StreamingAssets, false);
        ioSerializer.Serialize("volume", ref Volume, 1f);
        // Reading never leaves the path null; a missing one becomes the empty string.
        if (ioSerializer.IsReading)
            ResourcePath ??= string.Empty;
    }

    public void CopyFrom(SampleData inSource)
    {
        base.CopyFrom(inSource);
        ResourcePath = inSource.ResourcePath;
        StreamingAssets = inSource.StreamingAssets;
        ResourceGUID = inSource.ResourceGUID;
        Volume = inSource.Volume;
    }
}
