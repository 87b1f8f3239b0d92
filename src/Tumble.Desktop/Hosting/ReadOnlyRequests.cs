namespace Tumble.Desktop.Hosting;

/// <summary>
/// Lets a review read from the network (the events, the standings) and sends nothing that would
/// change what a server holds: a registration or a score post ends as a connection error.
/// </summary>
internal sealed class ReadOnlyRequests() : DelegatingHandler(new SocketsHttpHandler())
{
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
        request.Method == HttpMethod.Get || request.Method == HttpMethod.Head
            ? base.SendAsync(request, cancellationToken)
            : Task.FromException<HttpResponseMessage>(new HttpRequestException($"a review sends no {request.Method} ({request.RequestUri})"));
}
