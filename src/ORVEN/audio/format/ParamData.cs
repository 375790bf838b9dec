/*
 * Defines a parameter: its type, default value, range and, for state parameters, the transition
 * times. Serialize reads or writes the type early because the type decides which fields follow.
 * GetStateTransitionDuration then answers how long a change between two states takes.
 */
using Stage.Serialization;

namespace ORVEN.Audio.Format;

public class ParamData : ResourceData, ICopyableRecord<ParamData>
{
    public ParamType Type;
    public float DefaultValue;
    public RangeF Range;
    /// <summary>
    /// These names are not serialized; CopyFrom does carry them.
    /// </summary>
    public string[] EnumNames = System.Array.Empty<string>();
    public float DefaultTransitionDuration;
    /// <summary>
    /// Null is a valid value here and means no specific transitions.
    /// </summary>
    public StateTransition[]? StateTransitions;

    public override ushort Version => 1;

    public override ResourceType ResourceType => ResourceType.Param;

    public override void Serialize(Serializer ioSerializer)
    {
        base.Serialize(ioSerializer);
        ioSerializer.Enum("type", ref Type);
        // The unsigned cast checks both ends at once: -1 becomes 4294967295, which is above State
        // (5). For an unknown type the record ends after the type, when reading and writing alike.
        if ((uint)Type > (uint)ParamType.State)
            return;
        ioSerializer.Serialize("default", ref DefaultValue);
        if (Type == ParamType.Bool)
        {
            // A bool's range is not stored, so reading restores it as 0 to 1.
            if (ioSerializer.IsReading)
                Range = new RangeF(0f, 1f);
        }
        else
        {
            ioSerializer.Object("range", ref Range);
        }
        if (Type == ParamType.State)
        {
            ioSerializer.Serialize("defaultTransitionTime", ref DefaultTransitionDuration);
            ioSerializer.Array("stateTransitions", ref StateTransitions);
        }
    }

    /// <summary>The first listed pair wins; without one, the default transition time.</summary>
    public float GetStateTransitionDuration(int inFrom, int inTo)
    {
        if (StateTransitions == null)
            return DefaultTransitionDuration;
        for (int i = 0; i < StateTransitions.Length; i++)
        {
            // Pairs have a direction: an entry from 1 to 2 does not apply to a change from 2 to 1,
            // which gets the default duration unless it has its own entry.
            if (StateTransitions[i].From == inFrom && StateTransitions[i].To == inTo)
                return StateTransitions[i].Duration;
        }
        return DefaultTransitionDuration;
    }

    public static ParamData CreateDefault() => new()
    {
        Type = ParamType.Bool,
        DefaultValue = 0f,
        Range = new RangeF(0f, 1f),
        DefaultTransitionDuration = 1f,
    };

    public void CopyFrom(ParamData inSource)
    {
        base.CopyFrom(inSource);
        Type = inSource.Type;
        DefaultValue = inSource.DefaultValue;
        Range = inSource.Range;
        EnumNames = (string[])inSource.EnumNames?.Clone()!;
        DefaultTransitionDuration = inSource.DefaultTransitionDuration;
        // The elements are structs of plain numbers, so a shallow clone is a full copy.
        StateTransitions = (StateTransition[]?)inSource.StateTransitions?.Clone();
    }

    /// <summary>A timed change between two states of a state parameter.</summary>
    public struct StateTransition : ISerializedObject, ISerializedVersion
    {
        public int From;
        public int To;
        public float Duration;

        public readonly ushort Version => 1;

        public void Serialize(Serializer ioSerializer)
        {
            ioSerializer.Serialize("from", ref From);
            ioSerializer.Serialize("to", ref To);
            ioSerializer.Serialize("duration", ref Duration);
        }
    }
}
