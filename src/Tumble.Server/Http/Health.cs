using System.Data.Common;
using System.Net;
using Tumble.Server.Operations;
using Tumble.Server.Storage;

namespace Tumble.Server.Http;

/// <summary>
/// What a supervisor and a monitoring system ask of the server: <c>/healthz</c> and <c>/metrics</c>,
/// and the middleware that counts every request for them.
/// </summary>
public sealed class Health(TournamentData data, ServerMetrics metrics, AdminAccess access, ServerOptions options,
    IHostApplicationLifetime lifetime, ILogger<Health> log)
{
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(1);
    const string PeerKey = "tumble.peer";

    /// <summary>The ports of --metrics-urls: there /metrics is open to anyone, and nothing else is served.</summary>
    readonly HashSet<int> _metricsPorts = MetricsPorts(options.MetricsUrls);

    public static HashSet<int> MetricsPorts(string? urls) =>
        [.. (urls ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(u => Uri.TryCreate(u.Replace("://*", "://0.0.0.0", StringComparison.Ordinal), UriKind.Absolute, out var uri)
                && uri.Scheme is "http" or "https" && uri.IsDefaultPort is false ? uri.Port : -1)
            .Where(p => p > 0)];

    /// <summary>The first middleware: it sees the peer before a proxy's headers rename it, and every final status.</summary>
    public void UseOuter(WebApplication app)
    {
        app.Use(async (http, next) =>
        {
            // Only a trusted proxy's headers can rename the peer; without one, nothing is kept per request.
            if (options.TrustedProxies.Count > 0) http.Items[PeerKey] = http.Connection.RemoteIpAddress;
            if (_metricsPorts.Count > 0 && _metricsPorts.Contains(http.Connection.LocalPort) && http.Request.Path != "/metrics" && http.Request.Path != "/healthz")
            {
                await TournamentEndpoints.Refuse(http, 404, "only /metrics and /healthz here");
                return;
            }
            await next(http);
            metrics.Answered(http);
        });
        app.Use(metrics.Requests.InvokeAsync);
    }

    /// <summary>Inside the error handler: counts the database errors it is about to turn into 500s.</summary>
    public void UseInner(WebApplication app)
    {
        app.Use(async (http, next) =>
        {
            try
            {
                await next(http);
            }
            catch (DbException)
            {
                metrics.DatabaseError();
                throw;
            }
        });
    }

    public void Map(WebApplication app)
    {
        app.MapMethods("/healthz", [HttpMethods.Get, HttpMethods.Head], Healthz);
        app.MapGet("/metrics", Metrics);
    }

    /// <summary>
    /// 200 when the server serves and the database answers a trivial query in time, 503 with the
    /// reason otherwise. The query goes the way a player's post goes (through the writer where
    /// there is one), so a writer stuck behind a lock is found too.
    /// </summary>
    async Task Healthz(HttpContext http)
    {
        http.Response.Headers.CacheControl = "no-store";
        if (lifetime.ApplicationStopping.IsCancellationRequested)
        {
            await TournamentEndpoints.Refuse(http, 503, "stopping");
            return;
        }
        try
        {
            await data.Store.WriteAsync((c, tx) => Db.ScalarAsync(c, tx, "SELECT 1")).WaitAsync(ProbeTimeout, http.RequestAborted);
            await TournamentEndpoints.Refuse(http, 200, "ok");
        }
        catch (TimeoutException)
        {
            metrics.DatabaseError();
            await TournamentEndpoints.Refuse(http, 503, $"database did not answer within {ProbeTimeout.TotalSeconds:0} s");
        }
        catch (Exception e) when (e is DbException or ObjectDisposedException or InvalidOperationException)
        {
            metrics.DatabaseError();
            // The database's own words may name hosts or users: they go to the log, not to the caller.
            log.HealthFailed(e.Message);
            await TournamentEndpoints.Refuse(http, 503, "database error");
        }
    }

    /// <summary>Open on --metrics-urls; on the main addresses only to this machine (not through a proxy) or the operator.</summary>
    async Task Metrics(HttpContext http)
    {
        var peer = options.TrustedProxies.Count > 0 ? http.Items[PeerKey] as IPAddress : http.Connection.RemoteIpAddress;
        var local = _metricsPorts.Contains(http.Connection.LocalPort)
            || (peer is not null && IPAddress.IsLoopback(peer) && !options.TrustedProxies.Any(p => p.Equals(peer)));
        if (!local)
        {
            switch (access.CheckToken(http, AdminAccess.BearerToken(http)))
            {
                case AdminAccess.Verdict.Refused:
                    http.Response.Headers.WWWAuthenticate = "Bearer";
                    await TournamentEndpoints.Refuse(http, 401, "the operator's token is needed");
                    return;
                case AdminAccess.Verdict.Limited:
                    http.Response.Headers.RetryAfter = ((int)AdminAccess.RefillEvery.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture);
                    await TournamentEndpoints.Refuse(http, 429, "too many wrong tokens");
                    return;
            }
        }
        await metrics.WriteAsync(http);
    }
}

internal static partial class OperationsLog
{
    [LoggerMessage(Level = LogLevel.Warning, Message = "Health check failed: {Error}")]
    public static partial void HealthFailed(this ILogger log, string error);

    [LoggerMessage(Level = LogLevel.Information, Message = "The operator's token was made in {Path} (readable by this user only)")]
    public static partial void TokenCreated(this ILogger log, string path);

    [LoggerMessage(Level = LogLevel.Information, Message = "Operator's page on /admin/, token in {Path}")]
    public static partial void TokenIn(this ILogger log, string path);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The operator's token file {Path} may be read by other users; chmod 600 it")]
    public static partial void TokenReadable(this ILogger log, string path);

    [LoggerMessage(Level = LogLevel.Information, Message = "Stopping: finishing the requests in flight (at most {Seconds} s) and the writes queued")]
    public static partial void Stopping(this ILogger log, int seconds);

    [LoggerMessage(Level = LogLevel.Information, Message = "Stopped; the database is closed")]
    public static partial void Stopped(this ILogger log);

    [LoggerMessage(Level = LogLevel.Information, Message = "Operator {Action} event {Id}")]
    public static partial void OperatorChanged(this ILogger log, string action, long id);
}
