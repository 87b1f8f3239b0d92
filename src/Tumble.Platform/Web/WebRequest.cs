using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Tumble.Platform;

/// <summary>
/// One HTTP GET or form POST, sent in the background and observed from the main thread.
/// </summary>
/// <remarks>
/// <para>The exchange runs on the thread pool through <see cref="HttpClient"/>; nothing here blocks the
/// caller. The background work never touches the fields the game reads: it only completes a task
/// with an immutable outcome. The first read of <see cref="IsDone"/>, <see cref="Result"/>,
/// <see cref="ResponseCode"/>, <see cref="Text"/> or <see cref="Error"/> after that task has finished
/// copies the outcome into this object, on the reading thread, all fields at once. From then on
/// nothing changes any more, not even <see cref="Dispose"/>, so code that has seen
/// <see cref="IsDone"/> true (or waited on the <see cref="WebRequestOperation"/>) reads one
/// consistent result for as long as it likes.</para>
/// <para>Nothing throws into game code: bad URLs, network faults, time-outs and oversized bodies all
/// end as <see cref="WebRequestResult.ConnectionError"/> with a short <see cref="Error"/>.</para>
/// </remarks>
public sealed class WebRequest : IDisposable
{
    /// <summary>Bodies larger than this end the request as a connection error.</summary>
    internal const int MaxBodyBytes = 8 * 1024 * 1024;

    private const float DefaultTimeoutSeconds = 15f;

    private static readonly object ClientGate = new();
    private static HttpMessageHandler? s_handlerOverride;
    private static HttpClient? s_overrideClient;
    private static HttpClient? s_sharedClient;

    private readonly byte[]? _formBody;
    private readonly object _cancelGate = new();
    private WebRequestOperation? _operation;
    private Task<Outcome>? _pending;
    private CancellationTokenSource? _cancel;
    private bool _cancelDisposed;
    private Outcome? _outcome;
    private volatile bool _released;

    private WebRequest(string? url, string method, byte[]? formBody)
    {
        Url = url ?? "";
        Method = method;
        _formBody = formBody;
    }

    public static WebRequest Get(string url) => new(url, "GET", null);

    /// <summary>
    /// A POST of <paramref name="form"/> as <c>application/x-www-form-urlencoded; charset=utf-8</c>,
    /// fields in the order given. The form is encoded now, so later changes to it are not sent.
    /// </summary>
    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> form) =>
        new(url, "POST", FormUrlEncoder.Encode(form));

    /// <summary>
    /// A host may route every request sent from now on through its own handler (a proxy, a test
    /// double). Null, the default, uses one shared <see cref="SocketsHttpHandler"/>. The handler is
    /// not disposed here; it stays the host's.
    /// </summary>
    public static HttpMessageHandler? HandlerOverride
    {
        get { lock (ClientGate) return s_handlerOverride; }
        set
        {
            lock (ClientGate)
            {
                if (ReferenceEquals(value, s_handlerOverride)) return;
                s_handlerOverride = value;
                // Not disposed: requests already in flight keep using the old client.
                s_overrideClient = value is null ? null : NewClient(value, disposeHandler: false);
            }
        }
    }

    /// <summary>
    /// Seconds from <see cref="Send"/> until the whole response, body included, must have arrived;
    /// read when the request is sent. Zero, negative or NaN means the default of 15 s, so a request
    /// can never wait forever.
    /// </summary>
    public float Timeout { get; set; } = DefaultTimeoutSeconds;

    public string Url { get; }

    /// <summary>"GET" or "POST".</summary>
    public string Method { get; }

    public bool IsDone => Observe() is not null;

    public WebRequestResult Result => Observe()?.Result ?? WebRequestResult.InProgress;

    /// <summary>The HTTP status code; 0 while in progress and for every connection error.</summary>
    public long ResponseCode => Observe()?.Code ?? 0;

    /// <summary>The body decoded as UTF-8 for success and protocol errors; "" otherwise.</summary>
    public string Text => Observe()?.Text ?? "";

    /// <summary>A short reason when the request failed or got a non-2xx status; null otherwise.</summary>
    public string? Error => Observe()?.Error;

    /// <summary>
    /// How long the server asked to be left alone (its Retry-After, in seconds or as a date, the
    /// date read against the reply's own Date where it has one); null when it asked nothing.
    /// </summary>
    public TimeSpan? RetryAfter => Observe()?.RetryAfter;

    /// <summary>
    /// Starts the request. Calling it again returns the same operation and sends nothing more.
    /// A URL that is not absolute http or https finishes at once as a connection error.
    /// </summary>
    public WebRequestOperation Send()
    {
        if (_operation is not null) return _operation;
        _operation = new WebRequestOperation(this);

        if (_released)
        {
            Latch(Outcome.Failed("request was released before it was sent"));
        }
        else if (!TryParseUrl(Url, out var uri, out var reason))
        {
            Latch(Outcome.Failed(reason));
        }
        else
        {
            var cancel = new CancellationTokenSource();
            cancel.CancelAfter(TimeoutSpan(Timeout));
            _cancel = cancel;
            var client = CurrentClient();
            // Task.Run so that even a handler that works synchronously never holds up the frame.
            _pending = Task.Run(() => RunAsync(client, uri, cancel));
        }
        return _operation;
    }

    /// <summary>
    /// Releases the request. An unfinished one is cancelled, its connection dropped, and it reads
    /// as done with a connection error; a finished one keeps its outcome. Safe to call twice.
    /// </summary>
    public void Dispose()
    {
        if (_released) return;
        Observe();
        _released = true;
        if (_outcome is null) Latch(Outcome.Failed("request was released"));
        _pending = null;

        lock (_cancelGate)
        {
            if (_cancel is null || _cancelDisposed) return;
            try
            {
                _cancel.Cancel();
            }
            catch (AggregateException)
            {
                // A cancellation callback of the HTTP stack failed while aborting; the request is
                // gone either way and the caller must not see it.
            }
        }
    }

    private Outcome? Observe()
    {
        if (_outcome is not null) return _outcome;
        var pending = _pending;
        if (pending is null || !pending.IsCompleted) return null;
        Latch(pending.IsCompletedSuccessfully
            ? pending.Result
            : Outcome.Failed("request failed unexpectedly"));
        return _outcome;
    }

    private void Latch(Outcome outcome)
    {
        _outcome = outcome;
        _pending = null;
    }

    private async Task<Outcome> RunAsync(HttpClient client, Uri uri, CancellationTokenSource cancel)
    {
        var token = cancel.Token;
        try
        {
            using var message = new HttpRequestMessage(
                Method == "POST" ? HttpMethod.Post : HttpMethod.Get, uri);
            if (_formBody is not null)
            {
                message.Content = new ByteArrayContent(_formBody);
                message.Content.Headers.ContentType =
                    new MediaTypeHeaderValue("application/x-www-form-urlencoded") { CharSet = "utf-8" };
            }

            using var response = await client
                .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token)
                .ConfigureAwait(false);
            var text = await ReadTextAsync(response.Content, token).ConfigureAwait(false);
            if (text is null) return Outcome.Failed("response body larger than 8 MiB");

            long code = (long)response.StatusCode;
            if (code is >= 200 and <= 299)
                return new Outcome(WebRequestResult.Success, code, text, null);
            var reason = string.IsNullOrWhiteSpace(response.ReasonPhrase) ? "" : " " + response.ReasonPhrase;
            return new Outcome(WebRequestResult.ProtocolError, code, text, $"HTTP {code}{reason}") { RetryAfter = RetryAfterOf(response) };
        }
        catch (Exception e)
        {
            // Deliberately broad: this runs on the thread pool, where an escaping exception would be
            // lost at best; every fault of the exchange is a connection error to the game. Once our
            // token has fired, whatever the aborted stack throws (cancellation, I/O) is that.
            if (token.IsCancellationRequested)
                return Outcome.Failed(_released ? "request was released" : "request timed out");
            return Outcome.Failed(Describe(e));
        }
        finally
        {
            lock (_cancelGate)
            {
                _cancelDisposed = true;
                cancel.Dispose();
            }
        }
    }

    private static TimeSpan? RetryAfterOf(HttpResponseMessage response)
    {
        var header = response.Headers.RetryAfter;
        if (header is null) return null;
        if (header.Delta is { } delta) return delta < TimeSpan.Zero ? TimeSpan.Zero : delta;
        if (header.Date is not { } date) return null;
        // A date is the server's clock: measure it from the reply's own Date, not from ours.
        var left = date - (response.Headers.Date ?? DateTimeOffset.UtcNow);
        return left < TimeSpan.Zero ? TimeSpan.Zero : left;
    }

    /// <summary>The body as UTF-8 text, or null when it is over the size limit.</summary>
    private static async Task<string?> ReadTextAsync(HttpContent content, CancellationToken token)
    {
        var declared = content.Headers.ContentLength;
        if (declared > MaxBodyBytes) return null;

        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var body = new MemoryStream(declared is > 0 ? (int)declared.Value : 0);
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (body.Length + read > MaxBodyBytes) return null;
            body.Write(buffer, 0, read);
        }

        var bytes = body.GetBuffer().AsSpan(0, (int)body.Length);
        // A byte-order mark is not part of the text; JSON readers and "starts with '{'" checks
        // would trip over it.
        var bom = Encoding.UTF8.Preamble;
        if (bytes.StartsWith(bom)) bytes = bytes[bom.Length..];
        return Encoding.UTF8.GetString(bytes);
    }

    private static bool TryParseUrl(string url, out Uri uri, out string reason)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed))
        {
            uri = null!;
            reason = "malformed URL";
            return false;
        }
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            uri = null!;
            reason = $"unsupported URL scheme '{parsed.Scheme}'";
            return false;
        }
        uri = parsed;
        reason = "";
        return true;
    }

    private static TimeSpan TimeoutSpan(float seconds)
    {
        if (!(seconds > 0)) seconds = DefaultTimeoutSeconds;
        // CancelAfter takes at most int.MaxValue milliseconds (about 24 days).
        double ms = Math.Min(seconds * 1000.0, int.MaxValue);
        return TimeSpan.FromMilliseconds(Math.Max(1.0, ms));
    }

    private static string Describe(Exception e)
    {
        for (var inner = e; inner is not null; inner = inner.InnerException)
        {
            if (inner is SocketException socket)
            {
                switch (socket.SocketErrorCode)
                {
                    case SocketError.ConnectionRefused: return "connection refused";
                    case SocketError.ConnectionReset: return "connection reset";
                    case SocketError.HostNotFound:
                    case SocketError.TryAgain:
                    case SocketError.NoData: return "host not found";
                    case SocketError.TimedOut: return "connection timed out";
                }
            }
        }
        var error = e switch
        {
            HttpRequestException http => http.HttpRequestError,
            HttpIOException io => io.HttpRequestError,
            _ => HttpRequestError.Unknown,
        };
        switch (error)
        {
            case HttpRequestError.NameResolutionError: return "host not found";
            case HttpRequestError.ConnectionError: return "could not connect";
            case HttpRequestError.SecureConnectionError: return "secure connection failed";
            case HttpRequestError.ResponseEnded: return "connection closed before the response was complete";
            case HttpRequestError.InvalidResponse: return "invalid response";
            case HttpRequestError.ProxyTunnelError: return "proxy failed";
        }
        return e.Message;
    }

    private static HttpClient CurrentClient()
    {
        lock (ClientGate)
        {
            if (s_overrideClient is not null) return s_overrideClient;
            // One client and one connection pool for the whole process. A bounded connection
            // lifetime makes long sessions notice DNS changes of the servers.
            return s_sharedClient ??= NewClient(
                new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) },
                disposeHandler: true);
        }
    }

    // Time-outs are per request (see Timeout), so the client's own one is switched off.
    private static HttpClient NewClient(HttpMessageHandler handler, bool disposeHandler) =>
        new(handler, disposeHandler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    private sealed record Outcome(WebRequestResult Result, long Code, string Text, string? Error)
    {
        public TimeSpan? RetryAfter { get; init; }

        public static Outcome Failed(string error) => new(WebRequestResult.ConnectionError, 0, "", error);
    }
}
