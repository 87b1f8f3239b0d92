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

        // A burst of twice the rate passes, then the address must wait.
        var statuses = new List<HttpStatusCode>();
        GameClient.Reply last = default;
        for (var k = 0; k < 10; k++)
        {
            last = await first.GetAsync("current_events.json");
            statuses.Add(last.Status);
        }
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, 6), statuses.Take(6));
        Assert.Equal(HttpStatusCode.TooManyRequests, statuses[^1]);
        var retry = last.Message.Headers.RetryAfter?.Delta;
        Assert.NotNull(retry);
        Assert.InRange(retry!.Value.TotalSeconds, 1, 2);
        Assert.Equal("too many requests", last.Body.Trim());
        // Posts count against the same budget and are refused before they reach the database.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await first.RegisterAsync(1, 3)).Status);

        Assert.Equal(HttpStatusCode.OK, (await second.GetAsync("current_events.json")).Status);

        await Task.Delay(TimeSpan.FromSeconds(retry.Value.TotalSeconds + 0.2));
        Assert.Equal(HttpStatusCode.OK, (await first.GetAsync("current_events.json")).Status);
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

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests],
            [await Get("203.0.113.1"), await Get("203.0.113.1"), await Get("203.0.113.1")]);
        // Behind a trusted proxy another player has a budget of their own; anyone else could
        // dodge the limit by writing the header, so it is ignored.
        Assert.Equal(trusted ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests, await Get("203.0.113.2"));
    }

    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7")]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::")]
    public void Addresses_are_grouped_as_one_subscriber_holds_them(string address, string key) =>
        Assert.Equal(IPAddress.Parse(key), TournamentServer.ClientKey(IPAddress.Parse(address)));
}
