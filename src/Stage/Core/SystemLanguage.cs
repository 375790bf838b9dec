namespace Stage;

/// <summary>The language of a device's user interface.</summary>
public enum SystemLanguage
{
    Unknown = 0,
    English = 1,
    Spanish = 2,
    French = 3,
    German = 4,
    Italian = 5,
    Portuguese = 6,
    Chinese = 7,
    Japanese = 8,
    Korean = 9,
}
