namespace ORVEN.Core;

/// <summary>Where a continued game resumes. The numbers are stored in saves.</summary>
public enum SaveLocation
{
    UpgradesScreen = 0,
    Day = 1,
    Intro = 2,
    Ending = 3,
}
