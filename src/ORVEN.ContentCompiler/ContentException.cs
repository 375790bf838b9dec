namespace ORVEN.ContentCompiler;

/// <summary>Authored content that cannot be compiled; the message names the file and the problem.</summary>
public sealed class ContentException(string inMessage) : Exception(inMessage);
