using Stage.Serialization;

namespace ORVEN.Core.Content;

/// <summary>The modes a record belongs to. A record that stores none has mask 0 and is in every mode.</summary>
public struct ContentRestriction : ISerializedObject
{
    [BitMask]
    public GameMode GameMode;

    public ContentRestriction(GameMode inMode)
    {
        GameMode = inMode;
    }

    public void Serialize(Serializer ioSerializer)
    {
        ioSerializer.Enum("mode", ref GameMode, GameMode.Both);
    }

    /// <summary>Admitted when the masks share a bit, or either mask is 0.</summary>
    public readonly bool Filter(GameDB.FilterParams inParams) =>
        (GameMode & inParams.Mode) != 0 || GameMode == 0 || inParams.Mode == 0;
}
