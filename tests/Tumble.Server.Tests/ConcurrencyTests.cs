/*
 * Fires 1000 registrations at once and then checks that no group is overfilled, no member number
 * is given out twice and the stored standings match the replies. One test uses a single in-process
 * server on either backend; the other runs two server processes against one PostgreSQL schema.
 * Both pass through RegisterAllAsync, which collects the group and member number from each reply,
 * and then AssertGroupsSoundAsync, which compares that list with itself and with the standings
 * read back. The event must be fresh, because the checks expect groups numbered from 1 with nobody
 * else in them.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;

namespace Tumble.Server.Tests;

/// <summary>Many players joining at once, through one server or two sharing a PostgreSQL database.</summary>
public sealed class ConcurrencyTests
{
    const int Players = 1000;
    /// <summary>
    /// 1000 does not divide by 7, so the last group stays partly filled and the checks cover that
    /// case too.
    /// </summary>
    const int GroupSize = 7;

    static async Task<List<(int Group, int Member)>> RegisterAllAsync(IReadOnlyList<GameClient> servers, long eventId)
    {
        var replies = await Task.WhenAll(Enumerable.Range(0, Players).Select(async k =>
        {
            // Requests are dealt to the servers in turn: with two, even k goes to the first and
            // odd k to the second, 500 each. Scores cycle through 1, 2 and 3.
            var r = await servers[k % servers.Count].RegisterAsync(eventId, 1 + k % 3);
            Assert.True(r.Status == HttpStatusCode.OK, $"registration {k}: {(int)r.Status} {r.Body}");
            var json = JsonDocument.Parse(r.Body).RootElement;
            return (json.GetProperty("groupid").GetInt32(), json.GetProperty("userid").GetInt32());
        }));
        return [.. replies];
    }

    static async Task AssertGroupsSoundAsync(GameClient game, long eventId, List<(int Group, int Member)> joined)
    {
        Assert.Equal(Players, joined.Select(j => j.Member).Distinct().Count());
        // Numbers are drawn at random, so knowing one's own says nothing about the neighbours'.
        var sorted = joined.Select(j => (long)j.Member).Order().ToList();
        // Sorting makes close numbers neighbours. Consecutive numbering would give 999 gaps under
        // 1000, while fewer than 10 are tolerated here as chance. The cast to long above keeps the
        // subtraction from overflowing.
        Assert.True(sorted.Zip(sorted.Skip(1)).Count(p => p.Second - p.First < 1000) < 10, "member numbers are bunched together");
        var sizes = joined.GroupBy(j => j.Group).ToDictionary(g => g.Key, g => g.Count());
        Assert.All(sizes.Values, n => Assert.InRange(n, 1, GroupSize));
        // Division rounded up: (1000 + 6) / 7 = 143. The first 142 groups hold 994 players, which
        // leaves 6 for the last.
        var groups = (Players + GroupSize - 1) / GroupSize;
        Assert.Equal(Enumerable.Range(1, groups), sizes.Keys.Order());
        // Groups fill in order: every group but the last is full.
        Assert.All(Enumerable.Range(1, groups - 1), g => Assert.Equal(GroupSize, sizes[g]));

        // The group files agree: each player is listed once, in the group the reply named.
        var listed = new List<(int Group, int Member)>();
        for (var g = 1; g <= groups; g++)
        {
            var ids = JsonDocument.Parse((await game.StandingsAsync(eventId, g)).Body).RootElement.GetProperty("users_ids");
            listed.AddRange(ids.EnumerateArray().Select(x => (g, x.GetInt32())));
        }
        // Tuples sort by group and then member, so a player who is missing, listed twice or filed
        // in the wrong group makes the lists differ.
        Assert.Equal(joined.Order(), listed.Order());
        Assert.Equal(HttpStatusCode.NotFound, (await game.StandingsAsync(eventId, groups + 1)).Status);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task A_thousand_simultaneous_registrations_break_no_cap_and_share_no_number(Backend backend)
    {
        await using var db = TestDatabase.Create(backend);
        // A thousand requests from one address: the per-address limit is off here on purpose.
        await using var server = await TournamentServer.StartAsync(db.Options(o => { o.GroupSize = GroupSize; o.RateLimit = 0; }));
        // The client allows 2048 connections per server, so it does not queue the 1000 requests
        // itself.
        using var game = new GameClient(server.BaseAddress);
        var e = (await server.Data.CreateEventAsync("stars", DateTimeOffset.UtcNow.AddMinutes(-1), DateTimeOffset.UtcNow.AddHours(1), GroupSize, DateTimeOffset.UtcNow))!;

        var joined = await RegisterAllAsync([game], e.Id);
        await AssertGroupsSoundAsync(game, e.Id, joined);
    }

    [SkippableFact]
    public async Task Two_server_processes_on_one_postgres_keep_caps_and_numbers()
    {
        await using var db = TestDatabase.Create(Backend.Postgres);
        // Both start at once, so they also race to create the schema.
        var started = await Task.WhenAll(ServerProcess.StartAsync(db.Args(GroupSize, rateLimit: 0)), ServerProcess.StartAsync(db.Args(GroupSize, rateLimit: 0)));
        await using var a = started[0];
        await using var b = started[1];
        using var gameA = new GameClient(a.BaseAddress);
        using var gameB = new GameClient(b.BaseAddress);

        var exit = await Cli.RunAsync(["event", "create", "--start", "now", "--end", "+1h", "--type", "stars", "--group-size", GroupSize.ToString(CultureInfo.InvariantCulture), "--postgres", db.Postgres!, "--quiet"]);
        Assert.Equal(0, exit);
        // The event was written straight to the database by the command line, and the servers run
        // with their schedule off, so server B must find it there.
        var id = JsonDocument.Parse((await gameB.GetAsync("current_events.json")).Body).RootElement.GetProperty("id").GetInt64();

        var joined = await RegisterAllAsync([gameA, gameB], id);
        // Server A alone is asked for standings, so it has to show the players that B registered
        // as well.
        await AssertGroupsSoundAsync(gameA, id, joined);
    }
}
