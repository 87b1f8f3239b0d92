using System.Data.Common;

namespace Tumble.Server.Storage;

/// <summary>One group of an event as the operator sees it: how full, and its best total.</summary>
public sealed record GroupOverview(int Group, int Members, int TopScore);

/// <summary>A member among an event's best totals.</summary>
public sealed record TopScore(int MemberNo, int Group, string Name, int Score);

/// <summary>An event with its groups and best totals, for the operator's page and API.</summary>
public sealed record EventOverview(EventRow Event, long Members, IReadOnlyList<GroupOverview> Groups, IReadOnlyList<TopScore> Top);

/// <summary>The operator's reads: bounded, so a page of a huge event stays small.</summary>
public static class EventOverviews
{
    public const int MaxEvents = 12;
    public const int MaxGroups = 200;
    public const int TopCount = 5;

    /// <summary>The running and upcoming events and those that ended in the last week, newest first.</summary>
    public static Task<IReadOnlyList<EventOverview>> RecentAsync(TournamentStore store, DateTimeOffset now) =>
        store.ReadAsync<IReadOnlyList<EventOverview>>(async c =>
        {
            var events = new List<EventRow>();
            await using (var cmd = Db.Command(c, null, $"""
                SELECT id, type, starts_at, ends_at, group_size FROM events
                WHERE ends_at > @since ORDER BY starts_at DESC, id DESC LIMIT {MaxEvents}
                """, ("@since", now.AddDays(-7).ToUnixTimeMilliseconds())))
            await using (var r = await cmd.ExecuteReaderAsync())
                while (await r.ReadAsync())
                    events.Add(new(r.GetInt64(0), r.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(2)),
                        DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(3)), r.GetInt32(4)));
            var list = new List<EventOverview>(events.Count);
            foreach (var e in events) list.Add(await OverviewAsync(c, e));
            return list;
        });

    /// <summary>How many members and groups an event has (for the metrics).</summary>
    public static Task<(long Members, long Groups)> CountsAsync(TournamentStore store, long eventId) =>
        store.ReadAsync(async c =>
        {
            await using var cmd = Db.Command(c, null,
                "SELECT COUNT(*), COUNT(DISTINCT group_no) FROM members WHERE event_id = @e", ("@e", eventId));
            await using var r = await cmd.ExecuteReaderAsync();
            await r.ReadAsync();
            return (r.GetInt64(0), r.GetInt64(1));
        });

    static async Task<EventOverview> OverviewAsync(DbConnection c, EventRow e)
    {
        var groups = new List<GroupOverview>();
        long members = 0;
        await using (var cmd = Db.Command(c, null, """
            SELECT group_no, COUNT(*), MAX(score) FROM members WHERE event_id = @e
            GROUP BY group_no ORDER BY group_no
            """, ("@e", e.Id)))
        await using (var r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync())
            {
                var n = (int)r.GetInt64(1);
                members += n;
                if (groups.Count < MaxGroups) groups.Add(new(r.GetInt32(0), n, r.GetInt32(2)));
            }
        var top = new List<TopScore>();
        await using (var cmd = Db.Command(c, null, $"""
            SELECT member_no, group_no, name, score FROM members WHERE event_id = @e
            ORDER BY score DESC, id LIMIT {TopCount}
            """, ("@e", e.Id)))
        await using (var r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync()) top.Add(new(r.GetInt32(0), r.GetInt32(1), r.GetString(2), r.GetInt32(3)));
        return new(e, members, groups, top);
    }
}
