using System.Data.Common;

namespace Tumble.Server.Storage;

/// <summary>
/// What the server reads and writes, as plain parameterised SQL that both databases understand.
/// Each operation is one transaction: a refusal changes nothing.
/// </summary>
public sealed class TournamentData(TournamentStore store, IMemberNumbers numbers)
{
    public TournamentStore Store => store;

    /// <summary>
    /// Told, after the write is committed, each time a group's standings change (a member joined
    /// it, or posted a new total), with what changed.
    /// </summary>
    public event Action<GroupChange>? GroupWritten;

    static long Ms(DateTimeOffset t) => t.ToUnixTimeMilliseconds();
    static DateTimeOffset At(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);

    /// <summary>The times an event may have: from the Unix epoch to the last second that can be written.</summary>
    public static readonly DateTimeOffset EarliestTime = DateTimeOffset.UnixEpoch;
    public static readonly DateTimeOffset LatestTime = new(9999, 12, 31, 23, 59, 59, TimeSpan.Zero);

    /// <summary>Event times are kept to the second: the game reads them as text without fractions.</summary>
    public static DateTimeOffset WholeSecond(DateTimeOffset t) =>
        DateTimeOffset.FromUnixTimeSeconds(t.ToUnixTimeSeconds());

    const string EventColumns = "id, type, starts_at, ends_at, group_size";

    static EventRow ReadEvent(DbDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), At(r.GetInt64(2)), At(r.GetInt64(3)), r.GetInt32(4));

    /// <summary>Creates an event. With a schedule slot, returns null when that slot already has its event.</summary>
    public Task<EventRow?> CreateEventAsync(string type, DateTimeOffset start, DateTimeOffset end, int groupSize, DateTimeOffset now, string? slot = null)
    {
        start = WholeSecond(start);
        end = WholeSecond(end);
        if (start < EarliestTime || end > LatestTime) throw new ArgumentOutOfRangeException(nameof(start), "event times run from 1970 to 9999");
        if (end <= start) throw new ArgumentException("an event must end after it starts");
        ArgumentOutOfRangeException.ThrowIfLessThan(groupSize, 1);
        return store.WriteAsync(async (c, tx) =>
        {
            await using var cmd = Db.Command(c, tx, $"""
                INSERT INTO events (type, starts_at, ends_at, group_size, fill_group, fill_count, schedule_slot, created_at)
                SELECT @type, @start, @end, @size, 0, @size, @slot, @now
                WHERE @slot IS NULL OR NOT EXISTS (SELECT 1 FROM events WHERE schedule_slot = @slot)
                ON CONFLICT (schedule_slot) DO NOTHING
                RETURNING {EventColumns}
                """,
                ("@type", type), ("@start", Ms(start)), ("@end", Ms(end)), ("@size", groupSize),
                ("@slot", (object?)slot ?? DBNull.Value), ("@now", Ms(now)));
            await using var r = await cmd.ExecuteReaderAsync();
            return await r.ReadAsync() ? ReadEvent(r) : null;
        });
    }

    public Task<IReadOnlyList<EventSummary>> ListEventsAsync() => store.ReadAsync<IReadOnlyList<EventSummary>>(async c =>
    {
        await using var cmd = Db.Command(c, null, $"""
            SELECT {EventColumns}, fill_group, (SELECT COUNT(*) FROM members m WHERE m.event_id = events.id)
            FROM events ORDER BY id
            """);
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<EventSummary>();
        while (await r.ReadAsync()) list.Add(new(ReadEvent(r), r.GetInt32(5), r.GetInt64(6)));
        return list;
    });

    /// <summary>Ends an event now: from this moment it takes no registrations or scores.</summary>
    public Task<EndResult> EndEventAsync(long id, DateTimeOffset now)
    {
        now = WholeSecond(now);
        return store.WriteAsync(async (c, tx) =>
        {
            var n = await Db.ExecuteAsync(c, tx,
                "UPDATE events SET ends_at = @now, starts_at = MIN_START WHERE id = @id AND ends_at > @now"
                    .Replace("MIN_START", "CASE WHEN starts_at > @now THEN @now ELSE starts_at END"),
                ("@id", id), ("@now", Ms(now)));
            if (n > 0) return EndResult.Ended;
            var exists = await Db.ScalarAsync(c, tx, "SELECT 1 FROM events WHERE id = @id", ("@id", id));
            return exists is null ? EndResult.NotFound : EndResult.AlreadyOver;
        });
    }

    /// <summary>The event the game should join now: of those running, the one that started last.</summary>
    public Task<EventRow?> CurrentEventAsync(DateTimeOffset now) => store.ReadAsync(async c =>
    {
        await using var cmd = Db.Command(c, null, $"""
            SELECT {EventColumns} FROM events
            WHERE starts_at <= @now AND ends_at > @now
            ORDER BY starts_at DESC, id DESC LIMIT 1
            """, ("@now", Ms(now)));
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? ReadEvent(r) : null;
    });

    // Events as a committed write read them. Only writes whose statements check the event's
    // times themselves use these: an event's times change only when it is ended, which makes it
    // not running (an event not started yet ends before it starts), so a kept row may call an
    // event running that no longer is (the statement then finds no row) but never the other way
    // round, and the start of an event that still runs is the one kept. Events are never deleted.
    readonly System.Collections.Concurrent.ConcurrentDictionary<long, EventRow> _known = new();
    const int MaxKnownEvents = 1024;

    /// <summary>
    /// What a write read that may be kept, once the write is committed: a batch undone and run
    /// again, or a row that only its own transaction saw, leaves nothing behind.
    /// </summary>
    sealed class Learnt
    {
        public EventRow? Event;
        public KnownMember? Member;
    }

    void Keep(long eventId, int memberNo, Learnt learnt)
    {
        if (learnt.Event is { } ev)
        {
            if (_known.Count >= MaxKnownEvents) _known.Clear();
            _known.TryAdd(eventId, ev);
        }
        if (learnt.Member is { } m) Know(eventId, memberNo, m);
    }

    async Task<EventRow?> KnownEventAsync(DbConnection c, DbTransaction? tx, long id, Learnt learnt)
    {
        if (_known.TryGetValue(id, out var kept)) return kept;
        return learnt.Event = await GetEventAsync(c, tx, id);
    }

    public Task<EventRow?> GetEventAsync(long id) => store.ReadAsync(c => GetEventAsync(c, null, id));

    static async Task<EventRow?> GetEventAsync(DbConnection c, DbTransaction? tx, long id)
    {
        await using var cmd = Db.Command(c, tx, $"SELECT {EventColumns} FROM events WHERE id = @id", ("@id", id));
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? ReadEvent(r) : null;
    }

    /// <summary>
    /// Puts a player into the first group of the event with room and stores the first score.
    /// A seat is claimed on the event row first, so registrations into one event from any number
    /// of processes take seats one after another and no group overfills. On PostgreSQL the claim
    /// is a statement that commits on its own (without waiting for the disk), so it holds the row
    /// only while it runs, and the member is then stored durably: registrations no longer queue
    /// behind each other's round trips and disk flushes. A member's row lies later in the log
    /// than its claim, so a crash can lose a claim without its member (a seat left empty) but
    /// never keep a member without its claim.
    /// </summary>
    public async Task<Registration> RegisterAsync(long eventId, int score, string name, string socialId, DateTimeOffset now, ScoreRules rules)
    {
        // Drawn and hashed here, on the caller's thread, not on the writer's.
        var secret = MemberSecret.New();
        var secretHash = MemberSecret.Hash(secret);
        var learnt = new Learnt();
        Registration r;
        if (store.IsPostgres)
        {
            var (refusal, group) = await store.ClaimAsync((c, tx) => ClaimSeatAsync(c, tx, eventId, score, now, rules, learnt));
            r = refusal != Refusal.None
                ? new Registration(refusal, 0, 0)
                : await store.EachStatementAsync((c, tx) => AddMemberAsync(c, tx, eventId, group, score, name, socialId, now, secret, secretHash));
        }
        else
        {
            r = await store.WriteAsync(async (c, tx) =>
            {
                var (refusal, group) = await ClaimSeatAsync(c, tx, eventId, score, now, rules, learnt);
                return refusal != Refusal.None
                    ? new Registration(refusal, 0, 0)
                    : await AddMemberAsync(c, tx, eventId, group, score, name, socialId, now, secret, secretHash);
            });
        }
        Keep(eventId, 0, learnt);
        if (r.Refusal == Refusal.None)
            GroupWritten?.Invoke(new GroupChange(eventId, r.Group, r.Row, r.MemberNo, score, name, socialId, Joined: true));
        return r;
    }

    /// <summary>The group of the seat taken for a newcomer, or why none is.</summary>
    async Task<(Refusal, int Group)> ClaimSeatAsync(DbConnection c, DbTransaction? tx, long eventId, int score, DateTimeOffset now, ScoreRules rules, Learnt learnt)
    {
        learnt.Event = null;
        var ev = await KnownEventAsync(c, tx, eventId, learnt);
        if (ev is null) return (Refusal.UnknownEvent, 0);
        if (!ev.RunsAt(now)) return (Refusal.NotRunning, 0);
        // A newcomer may have won offline, or been forgotten and be joining again: a first
        // total may be what a member who joined at the start could have reached by now.
        if (score > rules.AllowedRise(now - ev.Start)) return (Refusal.ScoreImplausible, 0);

        var group = await Db.ScalarAsync(c, tx, """
            UPDATE events SET
                fill_group = CASE WHEN fill_count >= group_size THEN fill_group + 1 ELSE fill_group END,
                fill_count = CASE WHEN fill_count >= group_size THEN 1 ELSE fill_count + 1 END
            WHERE id = @id AND starts_at <= @now AND ends_at > @now
            RETURNING fill_group
            """, ("@id", eventId), ("@now", Ms(now)));
        if (group is null) return (Refusal.NotRunning, 0);
        return (Refusal.None, Convert.ToInt32(group, System.Globalization.CultureInfo.InvariantCulture));
    }

    async Task<Registration> AddMemberAsync(DbConnection c, DbTransaction? tx, long eventId, int groupNo, int score, string name, string socialId, DateTimeOffset now,
        string secret, string secretHash)
    {
        // A clash with an existing number is rare (31 random bits); draw again until it is unique.
        for (var attempt = 0; attempt < 32; attempt++)
        {
            var memberNo = numbers.Next();
            if (memberNo <= 0) continue;
            var inserted = await Db.ScalarAsync(c, tx, """
                INSERT INTO members (event_id, member_no, group_no, name, social_id, score, joined_score, joined_at, updated_at, secret_hash)
                VALUES (@e, @m, @g, @name, @social, @s, @s, @now, @now, @secret)
                ON CONFLICT (event_id, member_no) DO NOTHING
                RETURNING id
                """,
                ("@e", eventId), ("@m", memberNo), ("@g", groupNo), ("@name", name), ("@social", socialId),
                ("@s", score), ("@now", Ms(now)), ("@secret", secretHash));
            if (inserted is not null) return new Registration(Refusal.None, groupNo, memberNo, secret, Convert.ToInt64(inserted, System.Globalization.CultureInfo.InvariantCulture));
        }
        throw new InvalidOperationException("no free member number found");
    }

    /// <summary>
    /// Sets a member's total. The total never goes down, and since joining it may have grown by no
    /// more than the rules allow for the time passed; counting from the join rather than from the
    /// last post means a post may carry wins whose own posts were lost, while many small posts
    /// cannot add up to more than the rate.
    /// </summary>
    public async Task<ScoreUpdate> UpdateAsync(long eventId, int memberNo, string? secret, int score, string? name, string? socialId, DateTimeOffset now, ScoreRules rules)
    {
        // Hashed here, on the caller's thread, not on the writer's.
        var post = new Post(eventId, memberNo, secret is null ? null : MemberSecret.Hash(secret), score, name, socialId, now);
        var learnt = new Learnt();
        var (update, group, row) = await store.WriteAsync<(ScoreUpdate, int, long)>(async (c, tx) =>
            await KnownPostAsync(c, tx, post, rules) ?? await PostAsync(c, tx, post, rules, learnt));
        Keep(eventId, memberNo, learnt);
        if (update.Refusal == Refusal.None)
            GroupWritten?.Invoke(new GroupChange(eventId, group, row, memberNo, score, name, socialId, Joined: false));
        return update;
    }

    readonly record struct Post(long EventId, int MemberNo, string? SecretHash, int Score, string? Name, string? SocialId, DateTimeOffset Now);

    /// <summary>What never changes about a membership once it is stored: enough to take a post without reading it.</summary>
    sealed record KnownMember(long Id, int Group, int JoinedScore, long JoinedAt, string SecretHash);

    // Memberships as they were stored, for posts. Members are never deleted and these columns
    // never change; a kept one is used only in a statement that names the member's number again,
    // so it can never touch another row.
    readonly System.Collections.Concurrent.ConcurrentDictionary<(long Event, int Member), KnownMember> _members = new();
    const int MaxKnownMembers = 250_000;

    void Know(long eventId, int memberNo, KnownMember member)
    {
        // More than this are forgotten at once rather than grown without bound; each is read again at its next post.
        if (_members.Count >= MaxKnownMembers) _members.Clear();
        _members[(eventId, memberNo)] = member;
    }

    /// <summary>
    /// A post that everything kept in memory says will be taken, in one statement that checks
    /// again what may have changed (the event's times, the total); null when it cannot be taken
    /// so, and <see cref="PostAsync"/> reads everything afresh and finds out why.
    /// </summary>
    async Task<(ScoreUpdate, int, long)?> KnownPostAsync(DbConnection c, DbTransaction tx, Post p, ScoreRules rules)
    {
        if (!_known.TryGetValue(p.EventId, out var ev) || !ev.RunsAt(p.Now)) return null;
        if (!_members.TryGetValue((p.EventId, p.MemberNo), out var m) || !MemberSecret.HashMatches(p.SecretHash, m.SecretHash)) return null;
        if (p.Score - (long)m.JoinedScore > rules.AllowedRise(p.Now - At(m.JoinedAt))) return null;
        var n = await Db.ExecuteAsync(c, tx, """
            UPDATE members SET score = @s, updated_at = @now,
                name = COALESCE(@name, name), social_id = COALESCE(@social, social_id)
            WHERE id = @id AND event_id = @e AND member_no = @m AND score <= @s
                AND EXISTS (SELECT 1 FROM events WHERE id = @e AND starts_at <= @now AND ends_at > @now)
            """,
            ("@s", p.Score), ("@now", Ms(p.Now)), ("@id", m.Id), ("@e", p.EventId), ("@m", p.MemberNo),
            ("@name", (object?)p.Name ?? DBNull.Value), ("@social", (object?)p.SocialId ?? DBNull.Value));
        return n == 1 ? (new ScoreUpdate(Refusal.None, p.Score), m.Group, m.Id) : null;
    }

    static async Task<(ScoreUpdate, int Group, long Row)> PostAsync(DbConnection c, DbTransaction tx, Post p, ScoreRules rules, Learnt learnt)
    {
        // A batch run again after a failure runs this again: only the last run's reads count.
        learnt.Event = null;
        learnt.Member = null;
        var ev = await GetEventAsync(c, tx, p.EventId);
        if (ev is null) return (new ScoreUpdate(Refusal.UnknownEvent, 0), 0, 0);
        if (!ev.RunsAt(p.Now)) return (new ScoreUpdate(Refusal.NotRunning, 0), 0, 0);

        long id;
        int current, joinedScore, group;
        long joinedAt;
        string secretHash;
        await using (var cmd = Db.Command(c, tx,
            "SELECT id, score, joined_score, joined_at, secret_hash, group_no FROM members WHERE event_id = @e AND member_no = @m",
            ("@e", p.EventId), ("@m", p.MemberNo)))
        await using (var r = await cmd.ExecuteReaderAsync())
        {
            if (!await r.ReadAsync()) return (new ScoreUpdate(Refusal.NotMember, 0), 0, 0);
            id = r.GetInt64(0);
            current = r.GetInt32(1);
            joinedScore = r.GetInt32(2);
            joinedAt = r.GetInt64(3);
            secretHash = r.GetString(4);
            group = r.GetInt32(5);
        }
        if (!MemberSecret.HashMatches(p.SecretHash, secretHash)) return (new ScoreUpdate(Refusal.WrongSecret, 0), group, id);
        if (p.Score < current) return (new ScoreUpdate(Refusal.ScoreDown, current), group, id);
        if (p.Score - (long)joinedScore > rules.AllowedRise(p.Now - At(joinedAt)))
            return (new ScoreUpdate(Refusal.ScoreImplausible, current), group, id);

        // "score <= @s" keeps the no-going-down rule when two posts of one member race.
        var n = await Db.ExecuteAsync(c, tx, """
            UPDATE members SET score = @s, updated_at = @now,
                name = COALESCE(@name, name), social_id = COALESCE(@social, social_id)
            WHERE id = @id AND score <= @s
            """,
            ("@s", p.Score), ("@now", Ms(p.Now)), ("@id", id),
            ("@name", (object?)p.Name ?? DBNull.Value), ("@social", (object?)p.SocialId ?? DBNull.Value));
        if (n == 0) return (new ScoreUpdate(Refusal.ScoreDown, current), group, id);
        // Kept only once the member has proved itself: a row read but never posted for stays out.
        learnt.Member = new KnownMember(id, group, joinedScore, joinedAt, secretHash);
        learnt.Event = ev;
        return (new ScoreUpdate(Refusal.None, p.Score), group, id);
    }

    /// <summary>A group's members in the order they joined; null when the group does not exist.</summary>
    public Task<IReadOnlyList<StandingsRow>?> StandingsAsync(long eventId, int group) => store.ReadAsync<IReadOnlyList<StandingsRow>?>(async c =>
    {
        await using var cmd = Db.Command(c, null, """
            SELECT member_no, name, score, social_id, id FROM members
            WHERE event_id = @e AND group_no = @g ORDER BY id
            """, ("@e", eventId), ("@g", group));
        await using var r = await cmd.ExecuteReaderAsync();
        List<StandingsRow>? rows = null;
        while (await r.ReadAsync())
            (rows ??= []).Add(new(r.GetInt32(0), r.GetString(1), r.GetInt32(2), r.GetString(3), r.GetInt64(4)));
        return rows;
    });

    /// <summary>Stores <paramref name="value"/> under <paramref name="name"/> unless a value is there; returns the stored one.</summary>
    public Task<string> SettingAsync(string name, string value) => store.WriteAsync(async (c, tx) =>
    {
        await Db.ExecuteAsync(c, tx,
            "INSERT INTO server_settings (name, value) VALUES (@n, @v) ON CONFLICT (name) DO NOTHING",
            ("@n", name), ("@v", value));
        return (string)(await Db.ScalarAsync(c, tx, "SELECT value FROM server_settings WHERE name = @n", ("@n", name)))!;
    });
}
