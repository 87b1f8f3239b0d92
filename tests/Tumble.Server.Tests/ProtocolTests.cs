/*
 * Plays the game's part against a server in this process and compares the replies with the exact
 * JSON the game reads: discovery, registration, score updates and standings. Tests that depend on
 * time give the server a ManualClock standing at Now, so end times can be written into the
 * expected bodies. The tests on kept standings download a list first, then write, and check that
 * the next download or its ETag follows. One test leaves out HTTP and feeds StandingsCache
 * directly with changes in different orders.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Tumble.Server.Http;
using Tumble.Server.Storage;

namespace Tumble.Server.Tests;

/// <summary>The four exchanges, byte for byte as the game reads and writes them.</summary>
public sealed class ProtocolTests
{
    /// <summary>
    /// Expected end times are worked out from this instant, so moving it means changing the
    /// literals in the bodies as well.
    /// </summary>
    static readonly DateTimeOffset Now = new(2026, 12, 30, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// 36 hours after Now, so events with this end are running. Bodies show it in UTC without a
    /// zone mark, as 2027-01-01T00:00:00.
    /// </summary>
    static readonly DateTimeOffset End = new(2027, 1, 1, 0, 0, 0, TimeSpan.Zero);

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task The_game_s_examples_come_back_exactly(Backend backend)
    {
        await using var db = TestDatabase.Create(backend);
        // Six players before ours, one per group, so ours lands in group 7 with member number 42.
        var numbers = new ScriptedNumbers(1_000_001, 1_000_002, 1_000_003, 1_000_004, 1_000_005, 1_000_006, 42);
        var clock = new ManualClock(Now);
        // Groups of one send each newcomer to a new group. The scripted numbers are used up in
        // order of registration, so the seventh player gets 42 and group 7.
        await using var server = await TournamentServer.StartAsync(db.Options(o => o.GroupSize = 1), clock, numbers);
        using var game = new GameClient(server.BaseAddress);

        // Eleven one-day events, the first from 19 to 18 days ago and the last from 9 to 8 days
        // ago. All are over at Now; they only use up ids, so that the running event becomes number
        // 12.
        for (var i = 1; i <= 11; i++)
            await server.Data.CreateEventAsync("stars", Now.AddDays(-20 + i), Now.AddDays(-19 + i), 1, Now);
        var e = await server.Data.CreateEventAsync("stars", Now.AddHours(-1), End, 1, Now);
        Assert.Equal(12, e!.Id);

        var discovery = await game.GetAsync("current_events.json");
        Assert.Equal(HttpStatusCode.OK, discovery.Status);
        Assert.Equal("""{"id":12,"end":"2027-01-01T00:00:00","type":"stars"}""", discovery.Body);

        for (var i = 0; i < 6; i++) Assert.Equal(HttpStatusCode.OK, (await game.RegisterAsync(12, 3)).Status);

        // Posted as a raw string, because the fields and their order as the game sends them are
        // part of what is tested.
        var registration = await game.PostAsync("tournament/register.php", "g=tumble&e=12&s=3");
        Assert.Equal(HttpStatusCode.OK, registration.Status);
        // The secret is random, so only its form can be checked: 32 lower-case hexadecimal digits.
        Assert.Matches("""^\{"groupid":7,"userid":42,"secret":"[0-9a-f]{32}"\}$""", registration.Body);

        // The server keeps only the secret's hash.
        var stored = await server.Store.ReadAsync(async c =>
        {
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT secret_hash FROM members WHERE member_no = 42";
            return (string)(await cmd.ExecuteScalarAsync())!;
        });
        // The hash is taken over the secret's text as UTF-8, not over the 16 bytes that its digits
        // spell.
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(game.Secrets[42]))), stored);

        // The next win: "i" first, then g, e and s, to the update script, with the membership's secret.
        var update = await game.PostAsync("tournament/update.php", $"i=42&g=tumble&e=12&s=6&secret={game.Secrets[42]}");
        Assert.Equal(HttpStatusCode.OK, update.Status);

        var own = await game.GetAsync("results/event_12/group_7.json");
        Assert.Equal(HttpStatusCode.OK, own.Status);
        Assert.StartsWith("application/json", own.Message.Content.Headers.ContentType!.ToString());
        // The player sent no name, so the list makes one from the last four digits of the member
        // number: 42 becomes "Player 0042". The score is the 6 from the update, and the missing
        // social ids are empty strings, not null.
        Assert.Equal("""{"id":12,"users_ids":[42],"users_names":["Player 0042"],"users_scores":[6],"quillfen_ids":[""],"fb_ids":[""],"end":"2027-01-01T00:00:00"}""", own.Body);

        var third = await game.GetAsync("results/event_12/group_3.json");
        // The third to register got number 1000003 and group 3; the score is still the 3 sent with
        // the registration.
        Assert.Equal("""{"id":12,"users_ids":[1000003],"users_names":["Player 0003"],"users_scores":[3],"quillfen_ids":[""],"fb_ids":[""],"end":"2027-01-01T00:00:00"}""", third.Body);

        // Paths that name no group are plain 404s, which the game ignores.
        foreach (var path in new[] { "results/event_12/group_8.json", "results/event_13/group_1.json", "results/event_12/group_x.json", "results/event_12/group_0.json", "results/event_012/group_7", "results/event_-1/group_7.json" })
            Assert.Equal(HttpStatusCode.NotFound, (await game.GetAsync(path)).Status);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task Discovery_is_blank_while_no_event_runs_and_names_the_latest_running_one(Backend backend)
    {
        await using var db = TestDatabase.Create(backend);
        var clock = new ManualClock(Now);
        await using var server = await TournamentServer.StartAsync(db.Options(), clock);
        using var game = new GameClient(server.BaseAddress);

        // With no event at all the answer is still 200, with an empty body instead of an error or
        // an empty object.
        var blank = await game.GetAsync("current_events.json");
        Assert.Equal(HttpStatusCode.OK, blank.Status);
        Assert.Equal("", blank.Body);

        await server.Data.CreateEventAsync("over", Now.AddDays(-3), Now.AddDays(-1), 50, Now);
        await server.Data.CreateEventAsync("later", Now.AddDays(1), Now.AddDays(3), 50, Now);
        // One event has ended and the other has not begun, so neither counts as running.
        Assert.Equal("", (await game.GetAsync("current_events.json")).Body);

        await server.Data.CreateEventAsync("long", Now.AddDays(-1), Now.AddDays(5), 50, Now);
        // Both this event and "long" are running. This one started later and was created later but
        // ends sooner, so the choice cannot rest on the later end.
        var newest = await server.Data.CreateEventAsync("weekend", Now.AddHours(-2), Now.AddHours(46), 50, Now);
        var body = (await game.GetAsync("current_events.json")).Body;
        // Now is 30 December, 12:00; 46 hours on is 1 January, 10:00.
        Assert.Equal($$"""{"id":{{newest!.Id}},"end":"2027-01-01T10:00:00","type":"weekend"}""", body);

        // A general date parser that is not told about zones must read the end as this very instant in UTC.
        var end = JsonDocument.Parse(body).RootElement.GetProperty("end").GetString()!;
        Assert.Equal(new DateTime(2027, 1, 1, 10, 0, 0), DateTime.Parse(end, System.Globalization.CultureInfo.InvariantCulture));
        // Without a zone in the text the parser leaves the time as it stands. A "Z" or an offset
        // would make it convert to the machine's local time.
        Assert.Equal(DateTimeKind.Unspecified, DateTime.Parse(end, System.Globalization.CultureInfo.InvariantCulture).Kind);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task A_full_group_overflows_into_a_new_one_and_standings_keep_join_order_with_newest_values(Backend backend)
    {
        await using var db = TestDatabase.Create(backend);
        var clock = new ManualClock(Now);
        await using var server = await TournamentServer.StartAsync(db.Options(o => o.GroupSize = 3), clock);
        using var game = new GameClient(server.BaseAddress);
        var e = (await server.Data.CreateEventAsync("stars", Now.AddHours(-1), End, 3, Now))!;

        var joined = new List<(int Group, int Member)>();
        // The first three names cover outer spaces, control characters inside a name and markup.
        // They should be stored trimmed, with spaces in place of the newline and tab, and with the
        // markup kept as text.
        string[] names = ["  Ann  ", "Bob\nthe\tBuilder", "<b>Cy</b>", "Dee", "Eve", "Fay", "Gus"];
        for (var i = 0; i < names.Length; i++)
        {
            var r = await game.RegisterAsync(e.Id, 3 + i, names[i]);
            Assert.Equal(HttpStatusCode.OK, r.Status);
            var json = JsonDocument.Parse(r.Body).RootElement;
            joined.Add((json.GetProperty("groupid").GetInt32(), json.GetProperty("userid").GetInt32()));
        }
        // Seven players in groups of 3 fill groups 1 and 2 and leave the last one alone in group
        // 3.
        Assert.Equal([1, 1, 1, 2, 2, 2, 3], joined.Select(j => j.Group));
        Assert.Equal(7, joined.Select(j => j.Member).Distinct().Count());
        // The game reads member numbers as positive 32-bit integers, so zero and negative values
        // are ruled out.
        Assert.All(joined, j => Assert.InRange(j.Member, 1, int.MaxValue));

        // Ann overtakes: the list stays in join order, the game ranks it itself.
        Assert.Equal(HttpStatusCode.OK, (await game.UpdateAsync(joined[0].Member, e.Id, 20)).Status);
        var group1 = JsonDocument.Parse((await game.StandingsAsync(e.Id, 1)).Body).RootElement;
        Assert.Equal(joined.Take(3).Select(j => j.Member), group1.GetProperty("users_ids").EnumerateArray().Select(x => x.GetInt32()));
        Assert.Equal(["Ann", "Bob the Builder", "<b>Cy</b>"], group1.GetProperty("users_names").EnumerateArray().Select(x => x.GetString()));
        // The first three registered with 3, 4 and 5. Only Ann's 3 was replaced by 20, and hers
        // would stand first by join order whatever her score.
        Assert.Equal([20, 4, 5], group1.GetProperty("users_scores").EnumerateArray().Select(x => x.GetInt32()));
        // These arrays run parallel to users_ids, one entry per member, so members without a
        // social id still take up a place.
        Assert.Equal(3, group1.GetProperty("quillfen_ids").GetArrayLength());
        Assert.Equal(3, group1.GetProperty("fb_ids").GetArrayLength());

        // A signed-in player's later post carries the newest name and social id.
        Assert.Equal(HttpStatusCode.OK, (await game.PostAsync("tournament/update.php", $"i={joined[1].Member}&g=tumble&e={e.Id}&s=4&f=10203&n=Robert&secret={game.Secrets[joined[1].Member]}")).Status);
        // The post repeated the stored score of 4, so a total that does not rise is accepted and
        // still brings the new name and id.
        var renamed = JsonDocument.Parse((await game.StandingsAsync(e.Id, 1)).Body).RootElement;
        Assert.Equal("Robert", renamed.GetProperty("users_names")[1].GetString());
        Assert.Equal(["", "10203", ""], renamed.GetProperty("fb_ids").EnumerateArray().Select(x => x.GetString()));

        var raw = (await game.StandingsAsync(e.Id, 1)).Body;
        // The parsed name above holds the markup, yet the raw text does not: the angle brackets
        // are escaped within the JSON string.
        Assert.DoesNotContain("<b>", raw);
        var group3 = JsonDocument.Parse((await game.StandingsAsync(e.Id, 3)).Body).RootElement;
        Assert.Equal([joined[6].Member], group3.GetProperty("users_ids").EnumerateArray().Select(x => x.GetInt32()));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task A_kept_standings_list_answers_304_until_its_group_is_written_and_only_its_group(Backend backend)
    {
        await using var db = TestDatabase.Create(backend);
        var clock = new ManualClock(Now);
        await using var server = await TournamentServer.StartAsync(db.Options(o => o.GroupSize = 2), clock);
        using var game = new GameClient(server.BaseAddress);
        var e = (await server.Data.CreateEventAsync("stars", Now.AddHours(-1), End, 2, Now))!;
        // With groups of 2, Ann and Bob fill group 1 and Cy opens group 2, which gives one list to
        // change and one that must stay untouched.
        int ann = Member(await game.RegisterAsync(e.Id, 3)), bob = Member(await game.RegisterAsync(e.Id, 4));
        int cy = Member(await game.RegisterAsync(e.Id, 5));

        async Task<(HttpStatusCode Status, string? ETag, string Body)> Get(int group, string? etag)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, $"results/event_{e.Id}/group_{group}.json");
            // Added without validation, so the header goes out exactly as written, including a
            // list of several tags.
            if (etag != null) request.Headers.TryAddWithoutValidation("If-None-Match", etag);
            using var r = await game.Http.SendAsync(request);
            return (r.StatusCode, r.Headers.ETag?.ToString(), await r.Content.ReadAsStringAsync());
        }

        var first = await Get(1, null);
        var other = await Get(2, null);
        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.NotNull(first.ETag);
        var again = await Get(1, first.ETag);
        // A 304 repeats the tag and has no body, so the client goes on using the copy it has.
        Assert.Equal((HttpStatusCode.NotModified, first.ETag, ""), again);
        // One matching tag anywhere in the list is enough; the next line shows that a list without
        // a match gets the full body.
        Assert.Equal(HttpStatusCode.NotModified, (await Get(1, "\"other\", " + first.ETag)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Get(1, "\"other\"")).Status);

        // A post into group 1 gives its new list at once; group 2's list is still the kept one.
        Assert.Equal(HttpStatusCode.OK, (await game.UpdateAsync(bob, e.Id, 9)).Status);
        var changed = await Get(1, first.ETag);
        Assert.Equal(HttpStatusCode.OK, changed.Status);
        Assert.NotEqual(first.ETag, changed.ETag);
        // Ann's 3 from her registration comes first and Bob's new 9 second, in join order.
        Assert.Equal([3, 9], JsonDocument.Parse(changed.Body).RootElement.GetProperty("users_scores").EnumerateArray().Select(x => x.GetInt32()));
        Assert.Equal(HttpStatusCode.NotModified, (await Get(2, other.ETag)).Status);

        // A refused post changes nothing, and a newcomer changes the group it joins.
        Assert.Equal(HttpStatusCode.Conflict, (await game.UpdateAsync(ann, e.Id, 1)).Status);
        // Ann stands at 3, so her post of 1 was refused and the tag from before it must still
        // match.
        Assert.Equal(HttpStatusCode.NotModified, (await Get(1, changed.ETag)).Status);
        Member(await game.RegisterAsync(e.Id, 1));
        var joined = await Get(2, other.ETag);
        Assert.Equal(HttpStatusCode.OK, joined.Status);
        // Group 1 is full, so the newcomer went to group 2 and joined Cy there.
        Assert.Equal(2, JsonDocument.Parse(joined.Body).RootElement.GetProperty("users_ids").GetArrayLength());
        Assert.Contains(cy.ToString(System.Globalization.CultureInfo.InvariantCulture), joined.Body);

        // An event ended outside the endpoints (the command line does it from another process) is
        // in the very next download, kept list or not.
        var kept = await Get(2, null);
        // Confirms that the list is unchanged and its tag valid just before the event is ended, so
        // the 200 that follows is due to the ending.
        Assert.Equal(HttpStatusCode.NotModified, (await Get(2, kept.ETag)).Status);
        // Goes through the data layer and not through an endpoint. The rows stay the same; it is
        // the end time in the body that moves from End to Now and makes the bytes differ.
        Assert.Equal(Tumble.Server.Storage.EndResult.Ended, await server.Data.EndEventAsync(e.Id, Now));
        var ended = await Get(2, kept.ETag);
        Assert.Equal(HttpStatusCode.OK, ended.Status);
        Assert.NotEqual(kept.Body, ended.Body);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task A_kept_list_follows_totals_names_and_newcomers_exactly_as_the_database_has_them(Backend backend)
    {
        await using var db = TestDatabase.Create(backend);
        var clock = new ManualClock(Now);
        await using var server = await TournamentServer.StartAsync(db.Options(o => o.GroupSize = 3), clock);
        using var game = new GameClient(server.BaseAddress);
        var e = (await server.Data.CreateEventAsync("stars", Now.AddHours(-1), End, 3, Now))!;
        int ann = Member(await game.RegisterAsync(e.Id, 3, "Ann")), bob = Member(await game.RegisterAsync(e.Id, 4));

        // Each download is what a list read from the database this moment would be.
        async Task AsStored(int group)
        {
            // Reads the rows and the end from the database and turns them into a body with the
            // server's own formatter, so a kept list that has drifted from the stored one differs
            // byte for byte.
            var rows = await server.Data.StandingsAsync(e.Id, group);
            var end = (await server.Data.GetEventAsync(e.Id))!.End;
            Assert.Equal(Encoding.UTF8.GetString(JsonBodies.Standings(e.Id, end, rows!)), (await game.StandingsAsync(e.Id, group)).Body);
        }
        // The extra text is appended as it is, so it has to begin with "&" and be form-encoded
        // already.
        string Post(int member, int score, string extra = "") =>
            $"i={member}&g={TestDatabase.GameCode}&e={e.Id}&s={score}&secret={game.Secrets[member]}{extra}";

        // This first download makes the server hold the list, so the writes below have a kept list
        // to bring up to date.
        await AsStored(1);
        // Held as functions so that they run one by one with a comparison after each. They cover a
        // raise, a repeated score, a new name, a social id, Cy filling the third place of group 1,
        // Dee overflowing into group 2, and a last raise that sends no name or id.
        var writes = new Func<Task<GameClient.Reply>>[]
        {
            () => game.UpdateAsync(bob, e.Id, 8),
            () => game.UpdateAsync(bob, e.Id, 8),
            () => game.PostAsync("tournament/update.php", Post(ann, 5, "&n=Annie")),
            () => game.PostAsync("tournament/update.php", Post(ann, 6, "&n=Annie&f=fb.ann")),
            () => game.RegisterAsync(e.Id, 2, "Cy"),
            () => game.RegisterAsync(e.Id, 1, "Dee"),
            () => game.UpdateAsync(ann, e.Id, 7),
        };
        foreach (var write in writes)
        {
            Assert.Equal(HttpStatusCode.OK, (await write()).Status);
            await AsStored(1);
        }
        // Dee's group was not downloaded before, so this checks a list built from the start and
        // not one that was updated.
        await AsStored(2);
        Assert.Contains("\"fb.ann\"", (await game.StandingsAsync(e.Id, 1)).Body);
        // Ann ends at 7, Bob at 8 and Cy at 2; Dee's 1 belongs to group 2 and must not appear.
        Assert.Equal([7, 8, 2], JsonDocument.Parse((await game.StandingsAsync(e.Id, 1)).Body).RootElement
            .GetProperty("users_scores").EnumerateArray().Select(x => x.GetInt32()));
    }

    [Fact]
    public async Task Kept_rows_end_up_the_same_whatever_order_the_writes_are_told_in()
    {
        // Two members in places 1 and 2. Member 12 has an empty name, which the list shows as
        // "Player 0012".
        var stored = new List<StandingsRow> { new(11, "Ann", 3, "", 1), new(12, "", 4, "", 2) };
        var end = End;
        // Two updates for member 12, two newcomers listed with place 5 before place 4, and an
        // update for member 11. A null name or id means that the write did not bring one, so the
        // kept value stays.
        GroupChange[] changes =
        [
            new(1, 1, 2, 12, 6, null, null, Joined: false),
            new(1, 1, 2, 12, 9, null, null, Joined: false),
            new(1, 1, 5, 15, 2, "Eve", "", Joined: true),
            new(1, 1, 4, 14, 1, "Dee", "", Joined: true),
            new(1, 1, 1, 11, 5, "Ann", null, Joined: false),
        ];
        // Member 12 ends at 9 even when the 6 is told last, because the higher total wins. The
        // newcomers are sorted by place, so 14 comes before 15 in whatever order they arrive.
        var expected = "[11,12,14,15] [\"Ann\",\"Player 0012\",\"Dee\",\"Eve\"] [5,9,1,2]";
        foreach (var order in new[] { new[] { 0, 1, 2, 3, 4 }, new[] { 4, 3, 2, 1, 0 }, new[] { 1, 3, 0, 4, 2 } })
        {
            // The loader returns the two original rows each time, in a new list. A cache that
            // simply read again would lose the newcomers and fail, so the result has to come from
            // the changes that were told.
            var cache = new StandingsCache((_, _) => Task.FromResult<IReadOnlyList<StandingsRow>?>(stored.ToList()),
                JsonBodies.Standings, _ => Task.FromResult<DateTimeOffset?>(end), new ManualClock(Now));
            // Loads the rows into the cache before any change is told, so that the changes meet a
            // list that is already kept.
            Assert.NotNull(await cache.GetAsync(1, 1));
            foreach (var k in order) cache.Written(changes[k]);
            var body = JsonDocument.Parse((await cache.GetAsync(1, 1))!.Bytes).RootElement;
            // Compares the array's raw text, so the order, the number format and the absence of
            // spaces all count.
            string List(string key) => body.GetProperty(key).GetRawText();
            Assert.Equal(expected, $"{List("users_ids")} {List("users_names")} {List("users_scores")}");
        }
    }

    /// <summary>
    /// Checks the status first, so a refused registration fails with its HTTP status and not with a
    /// parse error.
    /// </summary>
    static int Member(GameClient.Reply r)
    {
        Assert.Equal(HttpStatusCode.OK, r.Status);
        return JsonDocument.Parse(r.Body).RootElement.GetProperty("userid").GetInt32();
    }

    [Fact]
    public async Task Terms_privacy_and_store_pages_are_served_for_the_consent_popup_and_the_rate_prompt()
    {
        await using var db = TestDatabase.Create(Backend.Sqlite);
        await using var server = await TournamentServer.StartAsync(db.Options());
        using var game = new GameClient(server.BaseAddress);
        // The store path carries a query string, which must not keep the page from being found.
        foreach (var (path, title) in new[] { ("terms.html", "Terms of Service"), ("privacy.html", "Privacy Policy"),
                     ("store.html?id=com.tumble.game&showAllReviews=true", "Tumble") })
        {
            var page = await game.GetAsync(path);
            Assert.Equal(HttpStatusCode.OK, page.Status);
            // MediaType leaves out the charset, so only the type itself is fixed here.
            Assert.Equal("text/html", page.Message.Content.Headers.ContentType!.MediaType);
            Assert.Contains($"<h1>{title}</h1>", page.Body);
        }
    }
}
