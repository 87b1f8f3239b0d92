using System.Diagnostics;
using System.Globalization;
using Tumble.Server.Http;
using Tumble.Server.Storage;

namespace Tumble.Server;

/// <summary>"event create|list|end": works on the database directly, beside a running server or not.</summary>
public static class EventCommands
{
    public static async Task<int> RunAsync(ArgReader reader, TextWriter output, TimeProvider? clock = null)
    {
        clock ??= TimeProvider.System;
        var sub = reader.Word() ?? throw new UsageException("event wants create, list or end");
        if (sub is not ("create" or "list" or "end")) throw new UsageException($"unknown event command '{sub}'");
        string? start = null, end = null, type = null, id = null;
        int? groupSize = null;
        var rest = new List<string>();
        if (sub == "end") id = reader.Word() ?? throw new UsageException("event end wants an event id");
        while (reader.Next() is { } name)
        {
            switch (name)
            {
                case "--start" when sub == "create": start = reader.Value(name); break;
                case "--end" when sub == "create": end = reader.Value(name); break;
                case "--type" when sub == "create": type = reader.Value(name); break;
                case "--group-size" when sub == "create": groupSize = reader.WholeNumber(name, 1, 100_000); break;
                case "--quiet": break;
                default:
                    rest.Add(name);
                    rest.Add(reader.Value(name));
                    break;
            }
        }
        var options = ServerOptions.Parse(new ArgReader(rest));
        var now = clock.GetUtcNow();
        // The times are checked before the database is touched.
        DateTimeOffset from = default, to = default;
        if (sub == "create")
        {
            if (start is null || end is null || type is null) throw new UsageException("event create wants --start, --end and --type");
            if (type.Length is 0 or > 32) throw new UsageException("--type wants 1 to 32 characters");
            from = ParseTime(start, now, "--start");
            to = ParseTime(end, from, "--end");
            if (to <= from) throw new UsageException("--end must be after --start");
        }

        await using var store = await TournamentStore.OpenAsync(options);
        var data = new TournamentData(store, new RandomMemberNumbers());
        switch (sub)
        {
            case "create":
            {
                var e = await data.CreateEventAsync(type!, from, to, groupSize ?? options.GroupSize, now);
                output.WriteLine($"created event {e!.Id} ({e.Type}) from {JsonBodies.EndText(e.Start)} to {JsonBodies.EndText(e.End)} UTC, groups of {e.GroupSize}");
                return 0;
            }
            case "list":
            {
                output.WriteLine($"{"id",6}  {"type",-12} {"start (UTC)",-19}  {"end (UTC)",-19}  {"state",-8} {"groups",6} {"members",8}");
                foreach (var s in await data.ListEventsAsync())
                {
                    var state = s.Event.RunsAt(now) ? "running" : now < s.Event.Start ? "upcoming" : "over";
                    output.WriteLine($"{s.Event.Id,6}  {s.Event.Type,-12} {JsonBodies.EndText(s.Event.Start),-19}  {JsonBodies.EndText(s.Event.End),-19}  {state,-8} {s.Groups,6} {s.Members,8}");
                }
                return 0;
            }
            case "end":
            {
                if (!long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var eventId))
                    throw new UsageException($"'{id}' is not an event id");
                var r = await data.EndEventAsync(eventId, now);
                output.WriteLine(r switch
                {
                    EndResult.Ended => $"event {eventId} ended at {JsonBodies.EndText(TournamentData.WholeSecond(now))} UTC",
                    EndResult.AlreadyOver => $"event {eventId} was already over",
                    _ => $"no event {eventId}",
                });
                return r == EndResult.NotFound ? 1 : 0;
            }
            default:
                throw new UnreachableException();
        }
    }

    /// <summary>UTC time: ISO 8601 (a time without zone is UTC), "now", or "+48h" after <paramref name="relativeTo"/>.</summary>
    public static DateTimeOffset ParseTime(string text, DateTimeOffset relativeTo, string option)
    {
        DateTimeOffset t;
        if (text == "now")
            t = relativeTo;
        else if (text.StartsWith('+') && Durations.TryParse(text[1..], out var span))
            t = relativeTo <= TournamentData.LatestTime - span ? relativeTo + span : DateTimeOffset.MaxValue;
        else if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out t))
            throw new UsageException($"{option}: '{text}' is not a time (try 2026-12-24T18:00:00Z, now or +48h)");
        if (t < TournamentData.EarliestTime || t > TournamentData.LatestTime)
            throw new UsageException($"{option}: '{text}' is out of range; times run from {JsonBodies.EndText(TournamentData.EarliestTime)} to {JsonBodies.EndText(TournamentData.LatestTime)} UTC");
        return t;
    }
}
