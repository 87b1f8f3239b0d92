using System.Globalization;
using System.Net;
using System.Text.Json;

namespace Tumble.Server.Tests;

/// <summary>Anything a client can post that the game would not: refused with a 4xx and a reason, and nothing changes.</summary>
public sealed class RefusalTests
{
    static readonly DateTimeOffset Now = new(2026, 12, 30, 12, 0, 0, TimeSpan.Zero);

    // {E} is the running event, {OVER} an event that has ended, {SOON} one not started yet,
    // {I} a member of the running event at score 10 and {S} its secret, {J} a member of the ended
    // event and {T} its secret, {K} another member of the running event.
    public static TheoryData<string, string, int, string> Cases => new()
    {
        { "register.php", "g=other&e={E}&s=3", 403, "unknown game" },
        { "register.php", "e={E}&s=3", 400, "missing field 'g'" },
        { "register.php", "g=tumble&s=3", 400, "missing field 'e'" },
        { "register.php", "g=tumble&e={E}", 400, "missing field 's'" },
        { "register.php", "g=tumble&e=12a&s=3", 400, "'e' must be a whole number" },
        { "register.php", "g=tumble&e=-1&s=3", 400, "'e' must be a whole number" },
        { "register.php", "g=tumble&e={E}&s=-3", 400, "'s' must be a whole number" },
        { "register.php", "g=tumble&e={E}&s=3.5", 400, "'s' must be a whole number" },
        { "register.php", "g=tumble&e={E}&s=+3", 400, "'s' must be a whole number" },
        { "register.php", "g=tumble&e={E}&s=99999999999", 400, "'s' must be a whole number" },
        { "register.php", "g=tumble&e={E}&s=100001", 422, "score out of range" },
        { "register.php", "g=tumble&e={E}&s=31", 422, "score rises faster than play allows" },
        // A newcomer may bring what a member since the start could have: 30 + 0.3 × 47 hours.
        { "register.php", "g=tumble&e={OLD}&s=50791", 422, "score rises faster than play allows" },
        { "register.php", "g=tumble&e=999&s=3", 404, "unknown event" },
        { "register.php", "g=tumble&e={OVER}&s=3", 409, "event is not running" },
        { "register.php", "g=tumble&e={SOON}&s=3", 409, "event is not running" },
        { "register.php", "g=tumble&g=tumble&e={E}&s=3", 400, "field 'g' given twice" },
        { "register.php", "g=tumble&e={E}&s=3&n=%FF", 400, "the form is not valid UTF-8" },
        { "register.php", "g=tumble&e={E}&s=3&f=<script>", 400, "'f' is not a social id" },
        { "register.php", "g=tumble&e={E}&s=3&n=" + new string('x', 2100), 413, "form too large" },
        { "register.php", "{\"g\":\"tumble\",\"e\":1,\"s\":3}|application/json", 415, "expected an application/x-www-form-urlencoded form" },
        { "register.php", "g=tumble&e={E}&s=3" + string.Concat(Enumerable.Range(1, 14).Select(k => $"&x{k}=1")), 400, "too many fields" },
        { "update.php", "g=tumble&e={E}&s=11", 400, "missing field 'i'" },
        { "update.php", "i=0&g=tumble&e={E}&s=11", 400, "member out of range" },
        { "update.php", "i={I}&g=other&e={E}&s=11&secret={S}", 403, "unknown game" },
        { "update.php", "i=12345&g=tumble&e={E}&s=11&secret={S}", 404, "not a member of this event" },
        { "update.php", "i={J}&g=tumble&e={E}&s=11&secret={T}", 404, "not a member of this event" },
        { "update.php", "i={I}&g=tumble&e={OVER}&s=11&secret={S}", 409, "event is not running" },
        { "update.php", "i={J}&g=tumble&e={OVER}&s=11&secret={T}", 409, "event is not running" },
        { "update.php", "i={I}&g=tumble&e={E}&s=9&secret={S}", 409, "score may not go down" },
        { "update.php", "i={I}&g=tumble&e={E}&s=41&secret={S}", 422, "score rises faster than play allows" },
        { "update.php", "i={I}&g=tumble&e={E}&s=1e3&secret={S}", 400, "'s' must be a whole number" },
        // Member numbers are in everyone's standings: only the membership's own secret lets a post through.
        { "update.php", "i={I}&g=tumble&e={E}&s=11", 403, "wrong secret for this member" },
        { "update.php", "i={I}&g=tumble&e={E}&s=11&secret=", 403, "wrong secret for this member" },
        { "update.php", "i={I}&g=tumble&e={E}&s=11&n=Taken&secret={K_SECRET}", 403, "wrong secret for this member" },
        { "update.php", "i={I}&g=tumble&e={E}&s=11&secret={S_UPPER}", 403, "wrong secret for this member" },
        { "update.php", "i={I}&g=tumble&e={E}&s=11&secret={S}0", 403, "wrong secret for this member" },
    };

    [SkippableFact]
    public Task Every_refused_input_changes_nothing_on_sqlite() => RunAll(Backend.Sqlite);

    [SkippableFact]
    public Task Every_refused_input_changes_nothing_on_postgres() => RunAll(Backend.Postgres);

    static async Task RunAll(Backend backend)
    {
        await using var db = TestDatabase.Create(backend);
        var clock = new ManualClock(Now);
        await using var server = await TournamentServer.StartAsync(db.Options(), clock);
        using var game = new GameClient(server.BaseAddress);

        var over = (await server.Data.CreateEventAsync("stars", Now.AddDays(-3), Now.AddDays(-1), 50, Now))!;
        var old = (await server.Data.CreateEventAsync("stars", Now.AddHours(-47), Now.AddHours(1), 50, Now))!;
        var soon = (await server.Data.CreateEventAsync("stars", Now.AddDays(1), Now.AddDays(3), 50, Now))!;
        var e = (await server.Data.CreateEventAsync("stars", Now, Now.AddDays(2), 50, Now))!;

        // A member of the ended event, registered while it ran.
        clock.Now = Now.AddDays(-2);
        var j = JsonDocument.Parse((await game.RegisterAsync(over.Id, 5)).Body).RootElement.GetProperty("userid").GetInt32();
        clock.Now = Now;
        var i = JsonDocument.Parse((await game.RegisterAsync(e.Id, 10)).Body).RootElement.GetProperty("userid").GetInt32();
        var k = JsonDocument.Parse((await game.RegisterAsync(e.Id, 10)).Body).RootElement.GetProperty("userid").GetInt32();

        var before = (await game.StandingsAsync(e.Id, 1)).Body;
        var failures = new List<string>();
        foreach (var row in Cases)
        {
            var (script, form, status, reason) = ((string)row[0], (string)row[1], (int)row[2], (string)row[3]);
            form = form.Replace("{E}", e.Id.ToString(CultureInfo.InvariantCulture)).Replace("{OVER}", over.Id.ToString(CultureInfo.InvariantCulture))
                .Replace("{SOON}", soon.Id.ToString(CultureInfo.InvariantCulture)).Replace("{I}", i.ToString(CultureInfo.InvariantCulture)).Replace("{J}", j.ToString(CultureInfo.InvariantCulture))
                .Replace("{OLD}", old.Id.ToString(CultureInfo.InvariantCulture)).Replace("{K_SECRET}", game.Secrets[k])
                .Replace("{S_UPPER}", game.Secrets[i].ToUpperInvariant()).Replace("{S}", game.Secrets[i]).Replace("{T}", game.Secrets[j]);
            var parts = form.Split('|');
            var reply = parts.Length == 2
                ? await game.PostAsync("tournament/" + script, parts[0], parts[1])
                : await game.PostAsync("tournament/" + script, form);
            if ((int)reply.Status != status || reply.Body.Trim() != reason)
                failures.Add($"{script} {form[..Math.Min(60, form.Length)]}: got {(int)reply.Status} '{reply.Body.Trim()}', wanted {status} '{reason}'");
            // A refusal is never something the game could take for a registration.
            if (reply.Body.TrimStart().StartsWith('{')) failures.Add($"{script} {form}: JSON body on a refusal");
        }
        Assert.Empty(failures);

        Assert.Equal(before, (await game.StandingsAsync(e.Id, 1)).Body);
        var events = await server.Data.ListEventsAsync();
        Assert.Equal([1L, 0L, 0L, 2L], events.Select(s => s.Members));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task Scores_never_go_down_and_rise_no_faster_than_play(Backend backend)
    {
        await using var db = TestDatabase.Create(backend);
        var clock = new ManualClock(Now);
        await using var server = await TournamentServer.StartAsync(db.Options(), clock);
        using var game = new GameClient(server.BaseAddress);
        var e = (await server.Data.CreateEventAsync("stars", Now, Now.AddDays(2), 50, Now))!;

        var member = JsonDocument.Parse((await game.RegisterAsync(e.Id, 3)).Body).RootElement.GetProperty("userid").GetInt32();
        async Task<int> Post(int score) => (int)(await game.UpdateAsync(member, e.Id, score)).Status;
        async Task<int> Stored() => JsonDocument.Parse((await game.StandingsAsync(e.Id, 1)).Body).RootElement.GetProperty("users_scores")[0].GetInt32();

        Assert.Equal(200, await Post(12));
        Assert.Equal(409, await Post(9));          // an older post arriving late
        Assert.Equal(12, await Stored());
        Assert.Equal(200, await Post(12));         // the same total again is fine

        // The burst (30) is counted from the join: many small posts cannot add up to more.
        Assert.Equal(200, await Post(33));
        Assert.Equal(422, await Post(34));
        Assert.Equal(33, await Stored());

        // Ten minutes of play at 0.3 stars a second may arrive in one post, for wins whose posts were lost.
        clock.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal(422, await Post(3 + 30 + 180 + 1));
        Assert.Equal(200, await Post(3 + 30 + 180));
        Assert.Equal(213, await Stored());
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task A_newcomer_may_bring_what_a_member_since_the_start_could_have_won_and_never_more_than_the_highest_score(Backend backend)
    {
        await using var db = TestDatabase.Create(backend);
        var clock = new ManualClock(Now);
        await using var server = await TournamentServer.StartAsync(db.Options(), clock);
        using var game = new GameClient(server.BaseAddress);
        var e = (await server.Data.CreateEventAsync("stars", Now, Now.AddDays(30), 50, Now))!;
        async Task<int> Join(int score) => (int)(await game.RegisterAsync(e.Id, score)).Status;

        // At the start only the burst; an hour in, the burst and an hour of play.
        Assert.Equal((422, 200), (await Join(31), await Join(30)));
        clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal((422, 200), (await Join(30 + 1080 + 1), await Join(30 + 1080)));
        // After days the bound would pass the highest score, which stays the limit.
        clock.Advance(TimeSpan.FromDays(10));
        Assert.Equal((422, 200), (await Join(100_001), await Join(100_000)));

        // The one who joined high climbs from there at the rate, like everyone.
        var late = JsonDocument.Parse((await game.RegisterAsync(e.Id, 99_000)).Body).RootElement.GetProperty("userid").GetInt32();
        Assert.Equal(422, (int)(await game.UpdateAsync(late, e.Id, 99_031)).Status);
        Assert.Equal(200, (int)(await game.UpdateAsync(late, e.Id, 99_030)).Status);
        Assert.Equal([4L], (await server.Data.ListEventsAsync()).Select(s => s.Members));
    }
}
