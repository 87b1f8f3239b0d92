using System.Net;
using System.Net.Sockets;

namespace Tumble.Server.Tests;

public sealed class RateLimitTests
{
    /// <summary>A client whose connections leave from the given loopback address.</summary>
    static GameClient From(Uri server, string localAddress) => new(server, new SocketsHttpHandler
    {
        UseProxy = false,
        ConnectCallback = async (ctx, ct) =>
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            s.Bind(new IPEndPoint(IPAddress.Parse(localAddress), 0));
            await s.ConnectAsync(ctx.DnsEndPoint, ct);
            return new NetworkStream(s, ownsSocket: true);
        },
    });

    [Fact]
    public async Task Each_address_gets_its_own_budget_and_a_429_with_retry_after_beyond_it()
    {
        await using var db = TestDatabase.Create(Backend.Sqlite);
        await using var server = await TournamentServer.StartAsync(db.Options(o => o.RateLimit = 3));
        using var first = From(server.BaseAddress, "127.0.0.1");
        using var second = From(server.BaseAddress, "127.0.0.2");

        // A burst of twice the rate passes, then the address must wait. Posts count too and are
        // refused before they reach the database (under budget this one is a 403 for its game code).
        var passed = 0;
        GameClient.Reply last;
        while (true)
        {
            last = await first.PostAsync("tournament/register.php", "g=other&e=1&s=3");
            if (last.Status == HttpStatusCode.TooManyRequests || passed == 50) break;
            Assert.Equal(HttpStatusCode.Forbidden, last.Status);
            passed++;
        }
        // The bucket refills by 3 each second, so a slow machine may see a few more pass.
        Assert.InRange(passed, 6, 12);
        Assert.Equal(HttpStatusCode.TooManyRequests, last.Status);
        var retry = last.Message.Headers.RetryAfter?.Delta;
        Assert.NotNull(retry);
        Assert.InRange(retry!.Value.TotalSeconds, 1, 2);
        Assert.Equal("too many requests", last.Body.Trim());

        Assert.Equal(HttpStatusCode.OK, (await second.GetAsync("current_events.json")).Status);

        await Task.Delay(TimeSpan.FromSeconds(retry.Value.TotalSeconds + 0.2));
        Assert.Equal(HttpStatusCode.OK, (await first.GetAsync("current_events.json")).Status);
    }

    [Fact]
    public async Task Score_updates_count_against_their_membership_so_players_behind_one_address_are_not_refused()
    {
        await using var db = TestDatabase.Create(Backend.Sqlite);
        await using var server = await TournamentServer.StartAsync(db.Options(o => o.RateLimit = 3));
        using var home = From(server.BaseAddress, "127.0.0.1");
        var e = (await server.Data.CreateEventAsync("stars", DateTimeOffset.UtcNow.AddMinutes(-1), DateTimeOffset.UtcNow.AddDays(2), 50, DateTimeOffset.UtcNow))!;

        // Five players of one household: five registrations fit the address's burst of six.
        var members = new List<int>();
        for (var p = 0; p < 5; p++)
        {
            var r = await home.RegisterAsync(e.Id, 3);
            Assert.Equal(HttpStatusCode.OK, r.Status);
            members.Add(System.Text.Json.JsonDocument.Parse(r.Body).RootElement.GetProperty("userid").GetInt32());
        }
        // Each wins once a second: five posts a second from an address allowed three.
        var statuses = new List<HttpStatusCode>();
        for (var round = 1; round <= 4; round++)
        {
            foreach (var m in members) statuses.Add((await home.UpdateAsync(m, e.Id, 3 + 3 * round)).Status);
            await Task.Delay(1000);
        }
        Assert.All(statuses, s => Assert.Equal(HttpStatusCode.OK, s));

        // A post that proves no membership is counted against the address before any database
        // work, so guessing secrets is held to the address's rate.
        // Sent at once, so a slow machine cannot spread them over the bucket's refill.
        var forged = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ =>
            home.PostAsync("tournament/update.php", $"i={members[0]}&g=tumble&e={e.Id}&s=30&secret={new string('0', 32)}")));
        Assert.Contains(forged, r => r.Status == HttpStatusCode.Forbidden);
        var refused = forged.First(r => r.Status == HttpStatusCode.TooManyRequests);
        Assert.InRange(refused.Message.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 2);
        // The members' own posts still pass, and the forged ones changed nothing.
        Assert.Equal(HttpStatusCode.OK, (await home.UpdateAsync(members[0], e.Id, 15)).Status);
        await Task.Delay(1500);
        Assert.Equal(15, System.Text.Json.JsonDocument.Parse((await home.StandingsAsync(e.Id, 1)).Body).RootElement.GetProperty("users_scores")[0].GetInt32());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Forwarded_client_addresses_are_believed_only_from_a_trusted_proxy(bool trusted)
    {
        await using var db = TestDatabase.Create(Backend.Sqlite);
        await using var server = await TournamentServer.StartAsync(db.Options(o =>
        {
            o.RateLimit = 1;
            if (trusted) o.TrustedProxies.Add(IPAddress.Loopback);
        }));
        using var proxy = new GameClient(server.BaseAddress);
        async Task<HttpStatusCode> Get(string client)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "current_events.json");
            request.Headers.Add("X-Forwarded-For", client);
            using var reply = await proxy.Http.SendAsync(request);
            return reply.StatusCode;
        }

        var tries = 0;
        while (await Get("203.0.113.1") != HttpStatusCode.TooManyRequests) Assert.True(++tries < 20, "the limit never struck");
        // Behind a trusted proxy another player has a budget of their own (a burst of two); from
        // anyone else the header is ignored, or writing it would dodge the limit. The bucket gains
        // one token a second, so of two quick requests at most one can pass on an empty budget.
        var other = new[] { await Get("203.0.113.2"), await Get("203.0.113.2") };
        if (trusted)
            Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK], other);
        else
            Assert.Contains(HttpStatusCode.TooManyRequests, other);
    }

    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7")]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::")]
    public void Addresses_are_grouped_as_one_subscriber_holds_them(string address, string key) =>
        Assert.Equal(IPAddress.Parse(key), TournamentServer.ClientKey(IPAddress.Parse(address)));
}
