/*
 * Tells apart the record kinds derived from ResourceData.
 */
namespace ORVEN.Audio.Format;

public enum ResourceType
{
    Bank = 0,
    Bus = 1,
    Sample = 2,
    Event = 3,
    Param = 4,
}
