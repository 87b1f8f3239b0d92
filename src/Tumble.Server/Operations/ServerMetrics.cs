using System.Data.Common;
using Prometheus;
using Tumble.Server.Storage;

namespace Tumble.Server.Operations;

/// <summary>
/// The numbers an operator watches, in a registry of this server's own (so two servers in one
/// process, as in the tests, count apart). Request counts and durations by endpoint and status
/// come from <see cref="RequestMetrics"/>; the game's exchanges, the writer and the running event are ours.
/// </summary>
public sealed class ServerMetrics
{
    public const string ContentType = "text/plain; version=0.0.4; charset=utf-8";

    public CollectorRegistry Registry { get; } = Metrics.NewCustomRegistry();
    public IMetricFactory Factory { get; }

    /// <summary>Every request by method, endpoint and status.</summary>
    public RequestMetrics Requests { get; }

    readonly Counter _registrations;
    readonly Counter _updates;
    readonly Counter _databaseErrors;
    readonly Gauge _eventMembers;
    readonly Gauge _eventGroups;
    readonly Gauge _eventId;
    readonly Gauge _queueLength;
    readonly Histogram _batchSize;

    public ServerMetrics(TournamentData data, TimeProvider clock)
    {
        // Exemplars show only in the OpenMetrics format, which /metrics does not write; taking
        // one from the trace context costs every request an allocation.
        Factory = Metrics.WithCustomRegistry(Registry);
        Factory.ExemplarBehavior = ExemplarBehavior.NoExemplars();
        Requests = new RequestMetrics(Factory);
        _registrations = Factory.CreateCounter("tumble_registrations_total",
            "Registrations answered, by HTTP status: 200 accepted, others refused", ["status"]);
        _updates = Factory.CreateCounter("tumble_score_updates_total",
            "Score posts answered, by HTTP status: 200 accepted; 403 wrong secret or game, 409 not running or going down, 422 implausible, 429 too many", ["status"]);
        _databaseErrors = Factory.CreateCounter("tumble_database_errors_total",
            "Requests, health checks and metric reads that failed on a database error");
        _eventId = Factory.CreateGauge("tumble_event_running_id", "Id of the running event the game is offered, 0 when none");
        _eventMembers = Factory.CreateGauge("tumble_event_members", "Members of the running event");
        _eventGroups = Factory.CreateGauge("tumble_event_groups", "Groups of the running event");
        _queueLength = Factory.CreateGauge("tumble_writer_queue_length", "Writes waiting for the database writer");
        _batchSize = Factory.CreateHistogram("tumble_writer_batch_size", "Writes committed together in one transaction",
            new HistogramConfiguration { Buckets = [1, 2, 4, 8, 16, 32, 64, 128, 256] });
        DotNetStats.Register(Registry);

        data.Store.BatchCommitted = n => _batchSize.Observe(n);
        Registry.AddBeforeCollectCallback(async cancel =>
        {
            _queueLength.Set(data.Store.QueueLength);
            try
            {
                var current = await data.CurrentEventAsync(clock.GetUtcNow());
                var (members, groups) = current is null ? (0, 0) : await EventOverviews.CountsAsync(data.Store, current.Id);
                _eventId.Set(current?.Id ?? 0);
                _eventMembers.Set(members);
                _eventGroups.Set(groups);
            }
            catch (DbException)
            {
                // The numbers of the last good read stay; the error is counted.
                DatabaseError();
            }
        });
    }

    public void DatabaseError() => _databaseErrors.Inc();

    /// <summary>Counts a request to one of the game's posts by the status it was answered with.</summary>
    public void Answered(HttpContext http)
    {
        if (!HttpMethods.IsPost(http.Request.Method)) return;
        var counter = http.Request.Path.Value switch
        {
            "/tournament/register.php" => _registrations,
            "/tournament/update.php" => _updates,
            _ => null,
        };
        counter?.WithLabels(http.Response.StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture)).Inc();
    }

    public Task WriteAsync(HttpContext http)
    {
        http.Response.ContentType = ContentType;
        http.Response.Headers.CacheControl = "no-store";
        return Registry.CollectAndExportAsTextAsync(http.Response.Body, http.RequestAborted);
    }
}
