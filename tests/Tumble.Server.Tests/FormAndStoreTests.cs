/*
 * Exercises the edges of what the server takes in: form encoding and body size over HTTP, event
 * limits directly on the data layer, and concurrent score posts. Each test starts its own server
 * on a fresh database with the clock fixed at one instant, acts, and then reads the standings or
 * the event list back, so that a correct status code alone is not enough to pass. The racing test
 * is the one that moves the clock, between its rounds.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Tumble.Server.Tests;

/// <summary>What the game really sends is taken, what no event can be is refused, and racing posts of one member keep the highest.</summary>
public sealed class FormAndStoreTests
{
    static readonly DateTimeOffset Now = new(2026, 12, 30, 12, 0, 0, TimeSpan.Zero);

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task The_game_s_own_form_with_its_charset_and_social_ids_with_dashes_and_underscores_are_taken(Backend backend)
    {
        await using var db = TestDatabase.Create(backend);
        await using var server = await TournamentServer.StartAsync(db.Options(), new ManualClock(Now));
        using var game = new GameClient(server.BaseAddress);
        var e = (await server.Data.CreateEventAsync("stars", Now, Now.AddDays(2), 50, Now))!;

        // The content type the game's web layer writes, byte for byte.
        var r = await game.PostAsync("tournament/register.php", $"g=tumble&e={e.Id}&s=3&f=ab-c_d.9&n=Zo%C3%AB", "application/x-www-form-urlencoded; charset=utf-8");
        Assert.Equal(HttpStatusCode.OK, r.Status);
        var member = JsonDocument.Parse(r.Body).RootElement.GetProperty("userid").GetInt32();
        // The secret was stored by PostAsync when it saw the successful register reply. The update
        // carries a different social id and no name.
        var update = await game.PostAsync("tournament/update.php", $"i={member}&g=tumble&e={e.Id}&s=6&f=x_y-z&secret={game.Secrets[member]}", "application/x-www-form-urlencoded; charset=utf-8");
        Assert.Equal(HttpStatusCode.OK, update.Status);

        var standings = JsonDocument.Parse((await game.StandingsAsync(e.Id, 1)).Body).RootElement;
        // The id from the update has replaced the one from the registration, while the name,
        // absent from the update, is kept. The bytes %C3%AB are the UTF-8 form of ë.
        Assert.Equal("x_y-z", standings.GetProperty("fb_ids")[0].GetString());
        Assert.Equal("Zoë", standings.GetProperty("users_names")[0].GetString());
        Assert.Equal(6, standings.GetProperty("users_scores")[0].GetInt32());
    }

    /// <summary>A body whose length is not told up front: sent chunked.</summary>
    sealed class UnsizedContent(byte[] body) : HttpContent
    {
        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) => stream.WriteAsync(body).AsTask();

        /// <summary>
        /// Returning false makes HttpClient leave out Content-Length and send the body in chunks.
        /// The zero merely satisfies the out parameter.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }

    [Fact]
    public async Task A_body_too_large_is_refused_even_without_a_length_header_and_nothing_is_stored()
    {
        await using var db = TestDatabase.Create(Backend.Sqlite);
        await using var server = await TournamentServer.StartAsync(db.Options(), new ManualClock(Now));
        using var game = new GameClient(server.BaseAddress);
        var e = (await server.Data.CreateEventAsync("stars", Now, Now.AddDays(2), 50, Now))!;

        // The fields are otherwise those of a normal registration, so the 3000 character name is
        // what makes the form unacceptable.
        using var content = new UnsizedContent(Encoding.ASCII.GetBytes($"g=tumble&e={e.Id}&s=3&n=" + new string('x', 3000)));
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
        // Posted through Http directly, because the client's own PostAsync wraps the form in
        // content whose length is known.
        using var reply = await game.Http.PostAsync("tournament/register.php", content);
        // Guards the test's premise: had a length been computed, the server could have refused on
        // the header alone.
        Assert.Null(reply.RequestMessage!.Content!.Headers.ContentLength);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply.StatusCode);
        Assert.Equal("form too large", (await reply.Content.ReadAsStringAsync()).Trim());
        // One event with zero members: the refused form registered nobody.
        Assert.Equal([0L], (await server.Data.ListEventsAsync()).Select(s => s.Members));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task An_event_that_ends_before_it_starts_or_has_groups_of_nobody_is_never_made(Backend backend)
    {
        await using var db = TestDatabase.Create(backend);
        await using var server = await TournamentServer.StartAsync(db.Options(), new ManualClock(Now));
        // ThrowsAsync wants the exact exception type, so the two bad time ranges must give
        // ArgumentException itself and the bad group size its ArgumentOutOfRangeException
        // subclass. An end equal to the start counts as a bad range.
        await Assert.ThrowsAsync<ArgumentException>(() => server.Data.CreateEventAsync("stars", Now, Now, 50, Now));
        await Assert.ThrowsAsync<ArgumentException>(() => server.Data.CreateEventAsync("stars", Now, Now.AddSeconds(-1), 50, Now));
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => server.Data.CreateEventAsync("stars", Now, Now.AddDays(1), 0, Now));
        Assert.Empty(await server.Data.ListEventsAsync());
        // The smallest event allowed, one second long with groups of one, shows that the limits
        // refuse nothing beyond the cases above.
        Assert.NotNull(await server.Data.CreateEventAsync("stars", Now, Now.AddSeconds(1), 1, Now));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task Racing_posts_of_one_member_leave_the_highest_total_and_refuse_only_as_going_down(Backend backend)
    {
        await using var db = TestDatabase.Create(backend);
        var clock = new ManualClock(Now);
        // Zero turns off the per-address limit, since all 150 posts come from one address.
        await using var server = await TournamentServer.StartAsync(db.Options(o => o.RateLimit = 0), clock);
        using var game = new GameClient(server.BaseAddress);
        var e = (await server.Data.CreateEventAsync("stars", Now, Now.AddDays(2), 50, Now))!;
        var member = JsonDocument.Parse((await game.RegisterAsync(e.Id, 3)).Body).RootElement.GetProperty("userid").GetInt32();

        for (int round = 0; round < 5; round++)
        {
            // Thirty totals at once, in a shuffled order, all within what the burst allows.
            var totals = Enumerable.Range(4 + 30 * round, 30).OrderBy(x => (x * 7919) % 31).ToList();
            // The server sees time pass only through this clock. Without the step, later rounds
            // would draw on the burst already used by the first.
            clock.Advance(TimeSpan.FromSeconds(100));
            // Round 0 covers 4 to 33 and round 4 covers 124 to 153, so a round always starts above
            // the stored score. The sort keys are distinct and fixed, so the order repeats from
            // run to run; round 0 sends 31, 20, 9 first. WhenAll starts all thirty before any is
            // awaited.
            var replies = await Task.WhenAll(totals.Select(s => game.UpdateAsync(member, e.Id, s)));
            Assert.All(replies, r => Assert.True(r.Status is HttpStatusCode.OK or HttpStatusCode.Conflict, $"{(int)r.Status} {r.Body}"));
            // The text matters because an ended event also answers Conflict.
            Assert.All(replies.Where(r => r.Status == HttpStatusCode.Conflict), r => Assert.Equal("score may not go down", r.Body.Trim()));
            var stored = JsonDocument.Parse((await game.StandingsAsync(e.Id, 1)).Body).RootElement.GetProperty("users_scores")[0].GetInt32();
            // The highest total can never be going down, whatever order the server handles them
            // in, so it must be the one left: 33 after round 0. A lower post overwriting it would
            // show here.
            Assert.Equal(totals.Max(), stored);
        }
    }
}
