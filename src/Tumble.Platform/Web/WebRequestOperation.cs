namespace Tumble.Platform;

/// <summary>
/// What <see cref="WebRequest.Send"/> returns: a sequence yields it to wait until the request is done.
/// Reading <see cref="KeepWaiting"/> is one observation of the request, so the frame in which it
/// first reads false is the frame in which the outcome became visible to the game.
/// </summary>
public sealed class WebRequestOperation : CustomYieldInstruction
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }

    public override bool KeepWaiting => !Request.IsDone;
}
