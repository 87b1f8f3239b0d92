using System.Globalization;
using Tumble.Server.Storage;

namespace Tumble.Server;

/// <summary>
/// Starts the recurring events of the schedule. Slots are counted from the moment the schedule
/// first ran on this database, so a fresh server has an event at once. Each slot's event carries
/// the slot's name under a unique constraint: several processes may all try to create it and
/// exactly one event results.
/// </summary>
public sealed class EventScheduler(TournamentData data, ServerOptions options, TimeProvider clock, ILogger<EventScheduler> log) : BackgroundService
{
    const string AnchorSetting = "schedule_anchor";

    /// <summary>Creates the event of the current slot if it does not exist yet; returns it when it was created now.</summary>
    public async Task<EventRow?> EnsureCurrentAsync()
    {
        if (options.Schedule is not { } s) return null;
        var now = clock.GetUtcNow();
        var minute = DateTimeOffset.FromUnixTimeSeconds(now.ToUnixTimeSeconds() / 60 * 60);
        var anchorText = await data.SettingAsync(AnchorSetting, minute.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture));
        var anchor = DateTimeOffset.FromUnixTimeSeconds(long.Parse(anchorText, CultureInfo.InvariantCulture));
        var (start, end) = SlotAt(s, anchor, now);
        if (now >= end) return null;
        var slot = FormattableString.Invariant($"{(long)s.Length.TotalSeconds}/{(long)s.Every.TotalSeconds}/{s.Type}@{start.ToUnixTimeSeconds()}");
        var created = await data.CreateEventAsync(s.Type, start, end, options.GroupSize, now, slot);
        if (created is not null && log.IsEnabled(LogLevel.Information))
            log.EventScheduled(created.Id, created.Type, Http.JsonBodies.EndText(created.End));
        return created;
    }

    /// <summary>The slot that contains <paramref name="now"/>, or the last one before it.</summary>
    public static (DateTimeOffset Start, DateTimeOffset End) SlotAt(EventSchedule s, DateTimeOffset anchor, DateTimeOffset now)
    {
        var k = Math.Max(0, (long)Math.Floor((now - anchor) / s.Every));
        var start = anchor + s.Every * k;
        return (start, start + s.Length);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (options.Schedule is null) return;
        // The server made sure of the current slot before it started listening; from then on
        // look again every few seconds.
        while (true)
        {
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(15), stoppingToken);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            try
            {
                await EnsureCurrentAsync();
            }
            catch (Exception e) when (!stoppingToken.IsCancellationRequested)
            {
                log.SchedulingFailed(e.Message);
            }
        }
    }
}
