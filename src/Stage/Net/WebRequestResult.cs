namespace Stage.Net;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,
    /// <summary>No answer: refused, unreachable, timed out, aborted, or an address the client cannot use.</summary>
    ConnectionError = 2,
    /// <summary>The server answered with an error status; the body is still readable.</summary>
    ProtocolError = 3,
}
