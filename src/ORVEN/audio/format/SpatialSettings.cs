/*
 * Holds an event's 3D settings, stores them and applies them to an audio source. Enabled gates
 * both Serialize and Apply.
 */
using Stage.Audio;
using Stage.Serialization;

namespace ORVEN.Audio.Format;

/// <summary>3D placement of an event's voices. When disabled only "enabled" is stored.</summary>
public struct SpatialSettings : ISerializedObject
{
    public bool Enabled;
    public RangeF Distance;
    public AudioRolloffMode RolloffMode;
    public bool FollowObject;

    public void Serialize(Serializer ioSerializer)
    {
        ioSerializer.Serialize("enabled", ref Enabled);
        // Enabled has to come first, since it tells the reader whether more fields follow. When it
        // is false, the others keep their earlier values.
        if (!Enabled)
            return;
        ioSerializer.Object("distance", ref Distance);
        ioSerializer.Enum("rolloffMode", ref RolloffMode);
        ioSerializer.Serialize("followObject", ref FollowObject, false);
    }

    public readonly void Apply(AudioSource inSource)
    {
        // The blend is set before the early return, so a source used in 3D before goes back to 0.
        inSource.SpatialBlend = Enabled ? 1f : 0f;
        if (!Enabled)
            return;
        inSource.MinDistance = Distance.Min;
        inSource.MaxDistance = Distance.Max;
        inSource.RolloffMode = RolloffMode;
    }

    public static SpatialSettings CreateDefault() => new()
    {
        Enabled = false,
        Distance = new RangeF(1f, 200f),
        RolloffMode = AudioRolloffMode.Logarithmic,
        FollowObject = true,
    };
}
