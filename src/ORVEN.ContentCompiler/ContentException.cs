namespace ORVEN.ContentCompiler;

/// <summary>
/// Authored content that cannot be compiled; the message names the file and the problem. A format
/// error, so the compiler reports it like any other fault in the sources.
/// </summary>
public sealed class ContentException(string inMessage) : FormatException(inMessage);
