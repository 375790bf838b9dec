namespace ORVEN.Core;

/// <summary>The content set of a save. Used as a bit mask by the content filter.</summary>
[Flags]
public enum GameMode
{
    Invalid = 0,
    ORVEN = 1,
    BoR = 2,
    Both = 3,
}
