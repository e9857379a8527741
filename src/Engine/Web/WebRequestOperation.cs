namespace Engine;

/// <summary>The frame loop's handle on a sent request: each frame it hands the request what has arrived.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request)
    {
        Request = request;
    }

    public WebRequest Request { get; }

    internal WebRequestOperation Started()
    {
        Start();
        return this;
    }

    private protected override bool TryFinish() => Request.Pump();
}
