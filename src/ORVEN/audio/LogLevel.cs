/*
 * Three log levels in rising order, None being the enum's default value.
 */
namespace ORVEN.Audio;

public enum LogLevel
{
    None = 0,
    Debug = 1,
    Verbose = 2,
}
