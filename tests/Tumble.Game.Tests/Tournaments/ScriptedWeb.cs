using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Tumble.Platform;

namespace Tumble.Game.Tests.Tournaments;

/// <summary>
/// Stands in for the event store and the tournament server: every request the game sends is
/// recorded, and answered by the reply scripted for its path (404 when there is none). A reply can
/// be held back until the test lets it go, to see what a late answer does.
/// </summary>
public sealed class ScriptedWeb : HttpMessageHandler
{
    public sealed record Sent(string Method, string Path, string Form)
    {
        /// <summary>The form's fields in the order sent.</summary>
        public List<(string Key, string Value)> Fields => Form.Length == 0
            ? new()
            : Form.Split('&').Select(f => f.Split('=')).Select(kv => (WebUtility.UrlDecode(kv[0]), WebUtility.UrlDecode(kv[1]))).ToList();

        public string Field(string key) => Fields.Single(f => f.Key == key).Value;
    }

    public sealed class Reply
    {
        public int Status = 200;
        public string Body = "";
        /// <summary>When set, the reply waits for it.</summary>
        public TaskCompletionSource? Gate;
        /// <summary>Seconds sent as Retry-After, when set.</summary>
        public int? RetryAfter;
        /// <summary>No reply at all: the connection fails.</summary>
        public bool Unreachable;
    }

    private readonly ConcurrentDictionary<string, Queue<Reply>> _replies = new();
    private readonly object _gate = new();
    public List<Sent> Requests { get; } = new();

    public ScriptedWeb() => Tumble.Platform.WebRequest.HandlerOverride = this;

    /// <summary>Answers the next request for the path (after earlier scripted ones); the last reply keeps answering.</summary>
    public Reply On(string path, string body, int status = 200, bool held = false, int? retryAfter = null, bool unreachable = false)
    {
        var reply = new Reply { Status = status, Body = body, Gate = held ? new TaskCompletionSource() : null, RetryAfter = retryAfter, Unreachable = unreachable };
        lock (_gate) _replies.GetOrAdd(path, _ => new Queue<Reply>()).Enqueue(reply);
        return reply;
    }

    private int _answering;

    /// <summary>Requests received and not yet answered (held ones among them).</summary>
    public int Answering => Volatile.Read(ref _answering);

    public List<Sent> To(string path)
    {
        lock (_gate) return Requests.Where(r => r.Path == path).ToList();
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref _answering);
        try
        {
            return await Answer(request, cancellationToken);
        }
        finally
        {
            Interlocked.Decrement(ref _answering);
        }
    }

    private async Task<HttpResponseMessage> Answer(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var path = request.RequestUri!.AbsolutePath.TrimStart('/');
        var form = request.Content == null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        Reply? reply = null;
        lock (_gate)
        {
            Requests.Add(new Sent(request.Method.Method, path, form));
            if (_replies.TryGetValue(path, out var q) && q.Count > 0) reply = q.Count > 1 ? q.Dequeue() : q.Peek();
        }
        if (reply?.Gate != null) await reply.Gate.Task.WaitAsync(cancellationToken);
        if (reply is { Unreachable: true }) throw new HttpRequestException(HttpRequestError.ConnectionError, "connection refused");
        var message = new HttpResponseMessage((HttpStatusCode)(reply?.Status ?? 404))
        {
            Content = new StringContent(reply?.Body ?? "no such file", Encoding.UTF8, "application/json"),
        };
        if (reply?.RetryAfter is { } after) message.Headers.RetryAfter = new System.Net.Http.Headers.RetryConditionHeaderValue(TimeSpan.FromSeconds(after));
        return message;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing && ReferenceEquals(Tumble.Platform.WebRequest.HandlerOverride, this)) Tumble.Platform.WebRequest.HandlerOverride = null;
        base.Dispose(disposing);
    }
}
