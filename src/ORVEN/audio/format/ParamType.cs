/*
 * Lists parameter kinds; ParamData takes State as the highest valid number.
 */
namespace ORVEN.Audio.Format;

public enum ParamType
{
    Int = 0,
    Float = 1,
    Bool = 2,
    Enum = 3,
    Realtime = 4,
    State = 5,
}
