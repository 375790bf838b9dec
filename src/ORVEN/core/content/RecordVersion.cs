using Stage.Serialization;

namespace ORVEN.Core.Content;

/// <summary>Keys added in a later version are written always and read only from records of that version on.</summary>
internal static class RecordVersion
{
    public static bool AtLeast(Serializer inSerializer, ushort inVersion) =>
        inSerializer.IsWriting || inSerializer.ObjectVersion >= inVersion;
}
