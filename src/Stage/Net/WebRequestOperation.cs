namespace Stage.Net;

/// <summary>The sending of a <see cref="WebRequest"/>; a routine yields it to wait for the answer.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest inRequest) => Request = inRequest;

    public WebRequest Request { get; }

    internal void Complete() => Finish();
}
