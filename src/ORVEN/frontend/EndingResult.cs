using ORVEN.Core;
using ORVEN.Core.State;

namespace ORVEN.Frontend;

/// <summary>
/// What the ending hands to the certificate: when the score was made (local time), the finished
/// game's save (the object itself, captured before the local save is cleared) and the score.
/// </summary>
public struct EndingResult
{
    public DateTime Time;
    public SaveState? Save;
    public EndGameScore Score;

    public EndingResult(DateTime inTime, SaveState? inSave, EndGameScore inScore)
    {
        Time = inTime;
        Save = inSave;
        Score = inScore;
    }
}
