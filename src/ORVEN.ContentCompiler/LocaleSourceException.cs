namespace ORVEN.ContentCompiler;

/// <summary>A fault in a locale source, with the file and line where it stands.</summary>
public sealed class LocaleSourceException : Exception
{
    public LocaleSourceException(string inMessage)
        : base(inMessage)
    {
    }
}
