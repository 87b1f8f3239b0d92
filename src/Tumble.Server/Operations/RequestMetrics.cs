using System.Collections.Concurrent;
using System.Diagnostics;
using Prometheus;

namespace Tumble.Server.Operations;

/// <summary>
/// Every request counted and timed by method, endpoint and status, under the names and labels
/// that dashboards for ASP.NET Core already read (<c>http_requests_received_total</c>,
/// <c>http_request_duration_seconds</c>, <c>http_requests_in_progress</c>). Each series is
/// looked up once and kept, so a request costs two lookups in a small table, not a walk through
/// its route values to build label lists.
/// </summary>
public sealed class RequestMetrics
{
    /// <summary>Series beyond this many (made-up methods, say) are still counted, only not kept.</summary>
    const int MaxKeptSeries = 1024;

    readonly Counter _received;
    readonly Histogram _duration;
    readonly Gauge _inProgress;
    readonly ConcurrentDictionary<(Endpoint?, string, int), (Counter.Child Received, Histogram.Child Duration)> _finished = new();
    readonly ConcurrentDictionary<(Endpoint?, string), Gauge.Child> _running = new();

    public RequestMetrics(IMetricFactory factory)
    {
        _received = factory.CreateCounter("http_requests_received_total",
            "Provides the count of HTTP requests that have been processed by the ASP.NET Core pipeline.",
            ["code", "method", "controller", "action", "endpoint"]);
        _duration = factory.CreateHistogram("http_request_duration_seconds",
            "The duration of HTTP requests processed by an ASP.NET Core application.",
            ["code", "method", "controller", "action", "endpoint"],
            new HistogramConfiguration { Buckets = Histogram.ExponentialBuckets(0.001, 2, 16) });
        _inProgress = factory.CreateGauge("http_requests_in_progress",
            "The number of requests currently in progress in the ASP.NET Core pipeline. One series without controller/action label values counts all in-progress requests, with separate series existing for each controller-action pair.",
            ["method", "controller", "action", "endpoint"]);
    }

    /// <summary>The middleware; it goes after routing has picked the endpoint.</summary>
    public async Task InvokeAsync(HttpContext http, RequestDelegate next)
    {
        var started = Stopwatch.GetTimestamp();
        var method = http.Request.Method;
        var running = Running(http.GetEndpoint(), method);
        running.Inc();
        try
        {
            await next(http);
        }
        finally
        {
            running.Dec();
            // The endpoint as it stands at the end: an error page may have been routed meanwhile.
            var (received, duration) = Finished(http.GetEndpoint(), method, http.Response.StatusCode);
            received.Inc();
            duration.Observe(Stopwatch.GetElapsedTime(started).TotalSeconds);
        }
    }

    static string Pattern(Endpoint? endpoint) => (endpoint as RouteEndpoint)?.RoutePattern.RawText ?? "";

    Gauge.Child Running(Endpoint? endpoint, string method)
    {
        if (_running.TryGetValue((endpoint, method), out var child)) return child;
        child = _inProgress.WithLabels(method, "", "", Pattern(endpoint));
        if (_running.Count < MaxKeptSeries) _running.TryAdd((endpoint, method), child);
        return child;
    }

    (Counter.Child, Histogram.Child) Finished(Endpoint? endpoint, string method, int status)
    {
        if (_finished.TryGetValue((endpoint, method, status), out var children)) return children;
        var code = status.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var pattern = Pattern(endpoint);
        children = (_received.WithLabels(code, method, "", "", pattern), _duration.WithLabels(code, method, "", "", pattern));
        if (_finished.Count < MaxKeptSeries) _finished.TryAdd((endpoint, method, status), children);
        return children;
    }
}
