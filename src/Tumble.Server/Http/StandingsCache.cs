using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Tumble.Server.Http;

/// <summary>
/// Each group's standings body, kept from the first download until the group is written: every
/// player of a group downloads the same list many times between two posts into it. A body is
/// built by the one function that builds it; this only keeps what that returned.
/// </summary>
/// <remarks>
/// Writes by this process drop the group's body as soon as they are committed. The event's end,
/// which the body carries and which the command line may change from another process, is read
/// on every download (one row) and a body built for another end is not served. Members' posts
/// through another server process on the same PostgreSQL database are picked up once a kept
/// body is <see cref="MaxAge"/> old.
/// </remarks>
public sealed class StandingsCache
{
    /// <summary>How long a body is served without a write of this process to drop it.</summary>
    public static readonly TimeSpan MaxAge = TimeSpan.FromSeconds(1);

    /// <summary>A body and its entity tag (a hash of the bytes, quoted, so any process gives the same one).</summary>
    public sealed record Body(byte[] Bytes, string ETag, long BuiltAt, DateTimeOffset EventEnd);

    sealed class Slot
    {
        // Counts the writes to the group: a body built across a write is not kept.
        public long Writes;
        public Body? Kept;
    }

    readonly Func<long, int, Task<byte[]?>> _build;
    readonly Func<long, Task<DateTimeOffset?>> _eventEnd;
    readonly TimeProvider _clock;
    readonly ConcurrentDictionary<(long, int), Slot> _slots = new();

    /// <param name="build">The group's body, or null when there is no such group.</param>
    /// <param name="eventEnd">The event's end as stored now, or null when there is no such event.</param>
    public StandingsCache(Func<long, int, Task<byte[]?>> build, Func<long, Task<DateTimeOffset?>> eventEnd, TimeProvider clock)
    {
        _build = build;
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
            if (slot.Kept is { } kept && kept.EventEnd == end && _clock.GetElapsedTime(kept.BuiltAt, now) < MaxAge) return kept;
            writes = slot.Writes;
        }
        var bytes = await _build(eventId, group);
        // A group that does not exist yet is not kept (its first member makes it), nor its slot.
        if (bytes is null)
        {
            lock (slot)
                if (slot.Kept is null) _slots.TryRemove(new KeyValuePair<(long, int), Slot>((eventId, group), slot));
            return null;
        }
        // The end read before the build: a later end makes the next download build again.
        var body = new Body(bytes, ETagOf(bytes), now, end.Value);
        lock (slot)
        {
            if (slot.Writes == writes) slot.Kept = body;
        }
        return body;
    }

    /// <summary>The group was written (and the write committed): its kept body is out of date.</summary>
    public void Written(long eventId, int group)
    {
        if (!_slots.TryGetValue((eventId, group), out var slot)) return;
        lock (slot)
        {
            slot.Writes++;
            slot.Kept = null;
        }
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
