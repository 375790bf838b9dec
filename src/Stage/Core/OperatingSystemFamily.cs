namespace Stage;

/// <summary>The family of the operating system the game runs on.</summary>
public enum OperatingSystemFamily
{
    Other,
    MacOSX,
    Windows,
    Linux,
}
