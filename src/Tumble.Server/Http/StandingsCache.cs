using System.Collections.Concurrent;
using System.Security.Cryptography;
using Tumble.Server.Storage;

namespace Tumble.Server.Http;

/// <summary>
/// Each group's standings, kept from the first download: every player of a group downloads the
/// same list many times between two posts into it, and while players post, each download finds
/// the group written since the last. So both are kept: the group's rows, which this process's
/// own committed writes change in place (a new total, a newcomer), and the body written from
/// them by the one function that writes it, until the next write.
/// </summary>
/// <remarks>
/// The event's end, which the body carries and which the command line may change from another
/// process, is read on every download and a body built for another end is not served. Rows are
/// read from the database again once they are <see cref="MaxAge"/> old, which is how members'
/// posts through another server process on the same PostgreSQL database are picked up. A write
/// that cannot be applied to the kept rows exactly (a new name, a member they lack) drops them.
/// </remarks>
public sealed class StandingsCache
{
    /// <summary>How long rows read from the database are served, changed only by this process's writes.</summary>
    public static readonly TimeSpan MaxAge = TimeSpan.FromSeconds(1);

    /// <summary>A body and its entity tag (a hash of the bytes, quoted, so any process gives the same one).</summary>
    public sealed record Body(byte[] Bytes, string ETag, long ReadAt, DateTimeOffset EventEnd);

    sealed class Slot
    {
        // Counts the writes to the group: rows read across a write are not kept.
        public long Writes;
        // In join order (by row); changed only under the slot's lock.
        public List<StandingsRow>? Rows;
        public long ReadAt;
        public Body? Kept;
    }

    readonly Func<long, int, Task<IReadOnlyList<StandingsRow>?>> _rows;
    readonly Func<long, DateTimeOffset, IReadOnlyList<StandingsRow>, byte[]> _write;
    readonly Func<long, Task<DateTimeOffset?>> _eventEnd;
    readonly TimeProvider _clock;
    readonly ConcurrentDictionary<(long, int), Slot> _slots = new();

    /// <param name="rows">The group's rows in join order, or null when there is no such group.</param>
    /// <param name="write">The body of a group's rows, for an event ending then.</param>
    /// <param name="eventEnd">The event's end as stored now, or null when there is no such event.</param>
    public StandingsCache(Func<long, int, Task<IReadOnlyList<StandingsRow>?>> rows,
        Func<long, DateTimeOffset, IReadOnlyList<StandingsRow>, byte[]> write,
        Func<long, Task<DateTimeOffset?>> eventEnd, TimeProvider clock)
    {
        _rows = rows;
        _write = write;
        _eventEnd = eventEnd;
        _clock = clock;
    }

    /// <summary>The group's body, from memory when it is there and fresh; null when there is no such group.</summary>
    public async Task<Body?> GetAsync(long eventId, int group)
    {
        long writes;
        // Read before the body is looked at, so a body kept from before an end is never taken for after it.
        var end = await _eventEnd(eventId);
        if (end is null) return null;
        // Only events that exist get a slot, so made-up addresses leave nothing behind.
        var slot = _slots.GetOrAdd((eventId, group), _ => new Slot());
        long now = _clock.GetTimestamp();
        lock (slot)
        {
            if (slot.Rows is { } rows && _clock.GetElapsedTime(slot.ReadAt, now) < MaxAge)
            {
                if (slot.Kept is { } kept && kept.EventEnd == end) return kept;
                return slot.Kept = Make(eventId, end.Value, rows, slot.ReadAt);
            }
            writes = slot.Writes;
        }
        var read = await _rows(eventId, group);
        // A group that does not exist yet is not kept (its first member makes it), nor its slot.
        if (read is null)
        {
            lock (slot)
                if (slot.Rows is null) _slots.TryRemove(new KeyValuePair<(long, int), Slot>((eventId, group), slot));
            return null;
        }
        // The end read before the rows: a later end makes the next download write the body again.
        var fresh = read.ToList();
        var body = Make(eventId, end.Value, fresh, now);
        lock (slot)
        {
            if (slot.Writes == writes)
            {
                slot.Rows = fresh;
                slot.ReadAt = now;
                slot.Kept = body;
            }
        }
        return body;
    }

    Body Make(long eventId, DateTimeOffset end, IReadOnlyList<StandingsRow> rows, long readAt)
    {
        var bytes = _write(eventId, end, rows);
        return new Body(bytes, ETagOf(bytes), readAt, end);
    }

    /// <summary>A write to the group was committed: its kept rows take it, its kept body is out of date.</summary>
    public void Written(GroupChange change)
    {
        if (!_slots.TryGetValue((change.EventId, change.Group), out var slot)) return;
        lock (slot)
        {
            slot.Writes++;
            slot.Kept = null;
            if (slot.Rows is { } rows && !Apply(rows, change)) slot.Rows = null;
        }
    }

    /// <summary>
    /// Applies a committed change to a group's rows, in whatever order the changes are told:
    /// totals only rise, so the higher one stands; a newcomer goes in by its row, once. False when
    /// the rows cannot follow exactly (a member they lack, a name or social id that changed).
    /// </summary>
    static bool Apply(List<StandingsRow> rows, GroupChange change)
    {
        var at = rows.BinarySearch(new StandingsRow(0, "", 0, "", change.Row), ByRow.Instance);
        if (change.Joined)
        {
            if (at < 0) rows.Insert(~at, new StandingsRow(change.MemberNo, change.Name ?? "", change.Score, change.SocialId ?? "", change.Row));
            return true;
        }
        if (at < 0) return false;
        var row = rows[at];
        if (row.MemberNo != change.MemberNo) return false;
        if (change.Name is { } name && name != row.Name) return false;
        if (change.SocialId is { } social && social != row.SocialId) return false;
        if (change.Score > row.Score) rows[at] = row with { Score = change.Score };
        return true;
    }

    sealed class ByRow : IComparer<StandingsRow>
    {
        public static readonly ByRow Instance = new();
        public int Compare(StandingsRow? a, StandingsRow? b) => a!.Id.CompareTo(b!.Id);
    }

    static string ETagOf(byte[] bytes) => $"\"{Convert.ToHexStringLower(SHA256.HashData(bytes).AsSpan(0, 12))}\"";

    /// <summary>Whether an If-None-Match header names this tag (or is "*").</summary>
    public static bool Matches(string? ifNoneMatch, string etag)
    {
        if (string.IsNullOrEmpty(ifNoneMatch)) return false;
        foreach (var part in ifNoneMatch.Split(','))
        {
            var tag = part.Trim();
            if (tag == "*") return true;
            // A weak comparison, as If-None-Match asks for.
            if (tag.StartsWith("W/", StringComparison.Ordinal)) tag = tag[2..];
            if (tag == etag) return true;
        }
        return false;
    }
}
