/*
 * Starts a server, gets writes acknowledged, stops it, starts another on the same data and
 * compares what the second one serves with what the first one promised. The restart test does this
 * in-process with a clean shutdown and five known members. The load test runs the server as a
 * separate process, so that it can be killed or signalled while 32 players are still posting, and
 * keeps its own record of acknowledged writes. In both, the first server must be gone before the
 * second starts. The last class asks PostgreSQL itself which store calls wait for the disk at
 * commit.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;

namespace Tumble.Server.Tests;

/// <summary>What the server acknowledged is on disk: across a restart, and across kill -9.</summary>
public sealed class DurabilityTests
{
    /// <summary>
    /// Five registrations, made one after another with a group size of 2, fill groups 1 and 2 and
    /// leave P4 alone in group 3. That half-full group is what lets the end of the test see whether
    /// filling resumes.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task A_restart_keeps_events_groups_and_scores(Backend backend)
    {
        await using var db = TestDatabase.Create(backend);
        string[] before;
        long eventId;
        await using (var server = await TournamentServer.StartAsync(db.Options(o => o.GroupSize = 2)))
        {
            using var game = new GameClient(server.BaseAddress);
            eventId = (await server.Data.CreateEventAsync("stars", DateTimeOffset.UtcNow.AddMinutes(-1), DateTimeOffset.UtcNow.AddHours(1), 2, DateTimeOffset.UtcNow))!.Id;
            var members = new List<int>();
            for (var k = 0; k < 5; k++)
                members.Add(JsonDocument.Parse((await game.RegisterAsync(eventId, 3, $"P{k}")).Body).RootElement.GetProperty("userid").GetInt32());
            Assert.Equal(HttpStatusCode.OK, (await game.UpdateAsync(members[4], eventId, 9)).Status);
            // Raw reply bodies are kept, so the later comparison also covers member order and
            // formatting. Task.WhenAll returns results in input order, so index 0 is group 1 and
            // index 2 is group 3.
            before = await Task.WhenAll(Enumerable.Range(1, 3).Select(async g => (await game.StandingsAsync(eventId, g)).Body));
        }

        await using (var server = await TournamentServer.StartAsync(db.Options(o => o.GroupSize = 2)))
        {
            // This client starts with no secrets, so it can read standings and register but could
            // not update the five earlier members.
            using var game = new GameClient(server.BaseAddress);
            var after = await Task.WhenAll(Enumerable.Range(1, 3).Select(async g => (await game.StandingsAsync(eventId, g)).Body));
            Assert.Equal(before, after);
            Assert.Contains("\"users_scores\":[9]", after[2]);
            // Group filling carries on where it stopped.
            Assert.Equal("3", JsonDocument.Parse((await game.RegisterAsync(eventId, 3)).Body).RootElement.GetProperty("groupid").ToString());
        }
    }

    public enum Stop { Kill9, Sigterm }

    public static TheoryData<Backend, Stop> StopsOnBoth => new()
    {
        { Backend.Sqlite, Stop.Kill9 }, { Backend.Postgres, Stop.Kill9 }, { Backend.Sqlite, Stop.Sigterm }, { Backend.Postgres, Stop.Sigterm },
    };

    /// <summary>
    /// Writes under load, then the server is killed outright or asked to stop with SIGTERM; either
    /// way every acknowledged write is there after a restart. SIGTERM must also end the process
    /// with 0 within its shutdown time.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(StopsOnBoth))]
    public async Task A_stop_under_load_loses_nothing_that_was_acknowledged(Backend backend, Stop how)
    {
        await using var db = TestDatabase.Create(backend);
        // Member number to group and highest acknowledged score. A key is written by just the
        // player that registered it; the dictionary is concurrent because the players add their
        // keys in parallel.
        var acked = new ConcurrentDictionary<int, (int Group, int Score)>();
        long eventId;
        // Thousands of posts from one address: the per-address limit is off here on purpose.
        var server = await ServerProcess.StartAsync(db.Args(groupSize: 10, rateLimit: 0));
        // The finally block ends the first process even when an assertion fails, and it does so
        // before the restart below opens the same data.
        try
        {
            using var game = new GameClient(server.BaseAddress);
            Assert.Equal(0, await Cli.RunAsync(["event", "create", "--start", "now", "--end", "+1h", "--type", "stars",
                .. db.Postgres is null ? new[] { "--data-dir", db.DataDir } : ["--postgres", db.Postgres], "--quiet"]));
            eventId = JsonDocument.Parse((await game.GetAsync("current_events.json")).Body).RootElement.GetProperty("id").GetInt64();

            using var stop = new CancellationTokenSource();
            // ToList starts all 32 loops now. Left lazy, they would not run until Task.WhenAll,
            // and the wait for acknowledged writes would see none.
            var players = Enumerable.Range(0, 32).Select(async _ =>
            {
                while (!stop.IsCancellationRequested)
                {
                    try
                    {
                        var r = await game.RegisterAsync(eventId, 1);
                        if (r.Status != HttpStatusCode.OK) continue;
                        var json = JsonDocument.Parse(r.Body).RootElement;
                        var (member, group) = (json.GetProperty("userid").GetInt32(), json.GetProperty("groupid").GetInt32());
                        // Recorded after the OK reply has been read, so the record never runs
                        // ahead of what the server acknowledged. A refused update leaves the
                        // previous score in place.
                        acked[member] = (group, 1);
                        for (var s = 2; s <= 4 && !stop.IsCancellationRequested; s++)
                            if ((await game.UpdateAsync(member, eventId, s)).Status == HttpStatusCode.OK) acked[member] = (group, s);
                    }
                    catch (HttpRequestException)
                    {
                        return; // the server is gone
                    }
                }
            }).ToList();
            // Kill once enough writes were acknowledged, not after a fixed time: a slow
            // machine (or a slow database) would otherwise kill before anything is at stake.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (acked.Count < 120 && DateTime.UtcNow < deadline) await Task.Delay(20);
            // The players are still posting here, so the stop hits requests in flight.
            if (how == Stop.Kill9)
            {
                server.Kill();
            }
            else
            {
                // SignalAsync gives up after 60 seconds by throwing; the 15 second limit is
                // checked separately below, so a slow but finished stop is reported with its
                // duration.
                var (exit, took) = await server.SignalAsync();
                Assert.True(exit == 0, $"exit code {exit} after SIGTERM:\n{server.Output}");
                Assert.True(took < TimeSpan.FromSeconds(15), $"the stop took {took}");
                Assert.EndsWith("stopped", server.Output.TrimEnd());
            }
            // Cancelled after the process has ended; doing it earlier would take the load away
            // before the stop. Players that met a broken connection have already returned.
            stop.Cancel();
            await Task.WhenAll(players);
        }
        finally
        {
            await server.DisposeAsync();
        }
        // The wait above also ends at its 30 second deadline, and with few or no writes recorded
        // the loss check would pass without proving anything.
        Assert.True(acked.Count > 50, $"only {acked.Count} registrations got through before the {how}");

        await using var restarted = await ServerProcess.StartAsync(db.Args(groupSize: 10, rateLimit: 0));
        // Port 0 gives the restarted process a new free port, so the old client's address is of no
        // use.
        using var after = new GameClient(restarted.BaseAddress);
        var stored = new Dictionary<int, (int Group, int Score)>();
        foreach (var g in acked.Values.Select(v => v.Group).Distinct())
        {
            var json = JsonDocument.Parse((await after.StandingsAsync(eventId, g)).Body).RootElement;
            var ids = json.GetProperty("users_ids").EnumerateArray().Select(x => x.GetInt32()).ToList();
            var scores = json.GetProperty("users_scores").EnumerateArray().Select(x => x.GetInt32()).ToList();
            // Ids and scores are parallel arrays: position k in both belongs to the same member.
            for (var k = 0; k < ids.Count; k++) stored[ids[k]] = (g, scores[k]);
        }
        // A member is lost if it is missing, sits in another group or has a lower score. A higher
        // score is fine: if 2 was acknowledged and 3 was stored but its reply was cut off by the
        // stop, the record says 2 and the standings say 3.
        var lost = acked.Where(a => !stored.TryGetValue(a.Key, out var s) || s.Group != a.Value.Group || s.Score < a.Value.Score).ToList();
        Assert.True(lost.Count == 0, $"{lost.Count} of {acked.Count} acknowledged posts were lost");
    }
}

public sealed class PostgresCommitTests
{
    /// <summary>
    /// Runs on the connection the store call hands over, so it reports the setting in force inside
    /// that call.
    /// </summary>
    static Task<object?> Setting(System.Data.Common.DbConnection c) => Storage.Db.ScalarAsync(c, null, "SHOW synchronous_commit");

    [SkippableFact]
    public async Task Only_the_seat_claims_skip_waiting_for_the_disk()
    {
        await using var db = TestDatabase.Create(Backend.Postgres);
        // The appended option has to survive whatever the store adds for its own connections.
        // PostgreSQL shows 60000 milliseconds as "1min", the text expected at the end.
        await using var store = new Storage.PostgresStore(db.Postgres! + ";Options=-c statement_timeout=60000");
        // With the setting off, PostgreSQL reports a commit before its log is flushed, so a crash
        // of the database machine can drop the latest claims. The other three calls must stay on.
        Assert.Equal("off", await store.ClaimAsync((c, _) => Setting(c)));
        Assert.Equal("on", await store.WriteAsync((c, _) => Setting(c)));
        Assert.Equal("on", await store.EachStatementAsync((c, _) => Setting(c)));
        Assert.Equal("on", await store.ReadAsync(Setting));
        // Options of the operator's own stay on both kinds of connection.
        Assert.Equal("1min", await store.ClaimAsync((c, _) => Storage.Db.ScalarAsync(c, null, "SHOW statement_timeout")));
    }
}
