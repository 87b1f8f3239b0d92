/*
 * Drives the operator-facing side of the tournament server and checks metrics, health, admin
 * access, backups and logs from the outside. A typical test creates its own database, starts a
 * server on it with chosen options, and talks to it through GameClient for the game's requests or
 * through the nested Operator client for the admin ones. The operator token can be read only after
 * the server has started, because the start is what writes the default token file into the data
 * directory. Metrics are checked by fetching the text, parsing it strictly with ParseMetrics and
 * adding up matching samples with Sum. The JSON log test runs the server as a separate process,
 * and the backup tests call the command line's own entry point in this process.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Tumble.Server.Operations;

namespace Tumble.Server.Tests;

/// <summary>A sample of the Prometheus text format: name, labels, value.</summary>
public sealed record Sample(string Name, IReadOnlyDictionary<string, string> Labels, double Value);

/// <summary>The operator's side: health, metrics, the page's API and its token, backups.</summary>
public sealed partial class OperatorTests
{
    /// <summary>
    /// Group 1 is the kind, group 2 the metric name and group 3 the rest of the line. The rest is
    /// optional, so a HELP line without text still matches, while another kind of comment such as
    /// "# EOF" does not.
    /// </summary>
    [GeneratedRegex(@"^# (HELP|TYPE) ([a-zA-Z_:][a-zA-Z0-9_:]*)(?: (.*))?$")]
    private static partial Regex Comment();

    /// <summary>
    /// Group 1 is the name, group 2 the text between the braces and group 3 the value; a trailing
    /// integer timestamp is accepted and dropped. A backslash takes the next character with it, so
    /// an escaped quote inside a label value does not end that value.
    /// </summary>
    [GeneratedRegex(@"^([a-zA-Z_:][a-zA-Z0-9_:]*)(?:\{((?:[a-zA-Z_][a-zA-Z0-9_]*=""(?:[^""\\]|\\.)*"",?)*)\})? (\S+)(?: -?\d+)?$")]
    private static partial Regex SampleLine();

    /// <summary>
    /// Picks the single pairs out of group 2 of SampleLine. Escapes are matched but not decoded, so
    /// a value written as x\"y keeps its backslash.
    /// </summary>
    [GeneratedRegex(@"([a-zA-Z_][a-zA-Z0-9_]*)=""((?:[^""\\]|\\.)*)""")]
    private static partial Regex Label();

    /// <summary>Reads the Prometheus text format strictly: every line a comment of a known kind or a sample.</summary>
    public static List<Sample> ParseMetrics(string text)
    {
        var samples = new List<Sample>();
        var types = new Dictionary<string, string>();
        // The text ends with a newline, which leaves an empty last piece after the split; that is
        // why empty lines are skipped rather than refused.
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0) continue;
            if (line.StartsWith('#'))
            {
                var c = Comment().Match(line);
                Assert.True(c.Success, $"not a HELP or TYPE line: {line}");
                if (c.Groups[1].Value == "TYPE")
                {
                    // A TYPE line without a type matches the pattern with an empty group 3 and is
                    // caught here.
                    Assert.Contains(c.Groups[3].Value, new[] { "counter", "gauge", "histogram", "summary", "untyped" });
                    // TryAdd returns false on a second TYPE line for the same metric, so a family
                    // that is written out twice fails the parse.
                    Assert.True(types.TryAdd(c.Groups[2].Value, c.Groups[3].Value), $"{c.Groups[2].Value} typed twice");
                }
                continue;
            }
            var m = SampleLine().Match(line);
            Assert.True(m.Success, $"not a sample line: {line}");
            // Without braces group 2 is empty and the sample gets an empty dictionary. A label
            // name repeated within one sample makes ToDictionary throw, which fails the test as
            // well.
            var labels = Label().Matches(m.Groups[2].Value).ToDictionary(l => l.Groups[1].Value, l => l.Groups[2].Value);
            // The invariant culture spells infinity "Infinity", so double.Parse would throw on the
            // format's "+Inf" and "-Inf"; they are mapped by hand. NumberStyles.Float lets
            // exponents such as 1e-05 through.
            var value = m.Groups[3].Value switch
            {
                "+Inf" => double.PositiveInfinity,
                "-Inf" => double.NegativeInfinity,
                var v => double.Parse(v, NumberStyles.Float, CultureInfo.InvariantCulture),
            };
            samples.Add(new(m.Groups[1].Value, labels, value));
        }
        // An empty body would pass the loop without a single check, so at least one TYPE line is
        // demanded.
        Assert.NotEmpty(types);
        return samples;
    }

    /// <summary>
    /// Adds up the samples with exactly this name that carry at least the given labels. Labels that
    /// are not asked for are ignored, so leaving out "status" gives the total over the statuses. No
    /// match gives 0, so a missing series and one that stands at zero look the same to the caller.
    /// </summary>
    static double Sum(List<Sample> samples, string name, params (string Key, string Value)[] labels) =>
        samples.Where(s => s.Name == name && labels.All(l => s.Labels.TryGetValue(l.Key, out var v) && v == l.Value)).Sum(s => s.Value);

    /// <summary>
    /// The status is checked before the parse, so a refused or rate-limited request is reported as
    /// such and not as a malformed line. The request carries no token and is let in because it
    /// comes from this machine.
    /// </summary>
    static async Task<List<Sample>> MetricsAsync(GameClient client)
    {
        var r = await client.GetAsync("metrics");
        Assert.Equal(HttpStatusCode.OK, r.Status);
        Assert.StartsWith("text/plain; version=0.0.4", r.Message.Content.Headers.ContentType!.ToString());
        return ParseMetrics(r.Body);
    }

    /// <summary>
    /// Does not look at the status: a refused registration surfaces as an exception from the parse
    /// or from the missing property.
    /// </summary>
    static int Member(GameClient.Reply r) => JsonDocument.Parse(r.Body).RootElement.GetProperty("userid").GetInt32();

    [Fact]
    public async Task Metrics_parse_as_prometheus_text_and_move_with_the_requests()
    {
        await using var db = TestDatabase.Create(Backend.Sqlite);
        // A low per-address limit, so a burst of posts meets 429 too.
        await using var server = await TournamentServer.StartAsync(db.Options(o => o.RateLimit = 5));
        using var game = new GameClient(server.BaseAddress);
        // The server runs on the real clock here, so the event starts a minute in the past to be
        // running already when the first metrics are read.
        var e = (await server.Data.CreateEventAsync("stars", DateTimeOffset.UtcNow.AddMinutes(-1), DateTimeOffset.UtcNow.AddHours(1), 50, DateTimeOffset.UtcNow))!;
        var before = await MetricsAsync(game);
        // This gauge carries the event's id as its value, so the sum over its samples is the id as
        // long as one event runs.
        Assert.Equal(e.Id, Sum(before, "tumble_event_running_id"));
        Assert.Equal(0, Sum(before, "tumble_event_members"));

        // Registers with a score of 2. The four posts that follow are one each of accepted (5),
        // lower than the stored 5 (409), out of bounds (422) and wrong secret (403), so that each
        // status has a count known in advance.
        var member = Member(await game.RegisterAsync(e.Id, 2));
        Assert.Equal(HttpStatusCode.OK, (await game.UpdateAsync(member, e.Id, 5)).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await game.UpdateAsync(member, e.Id, 4)).Status);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await game.UpdateAsync(member, e.Id, 90_000)).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await game.PostAsync("tournament/update.php", $"i={member}&g=tumble&e={e.Id}&s=6&secret=00")).Status);
        // Twelve posts at once against a limit of 5. How many get through depends on timing, so
        // the expected counts further down are taken from these replies and not written as fixed
        // numbers.
        var burst = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => game.UpdateAsync(member, e.Id, 5)));
        var limited = burst.Count(r => r.Status == HttpStatusCode.TooManyRequests);
        // Guards the 429 check below: with no limited reply it would compare 0 with 0 and prove
        // nothing.
        Assert.True(limited > 0, "the burst was not limited");
        await Task.Delay(2500); // the bucket refills, so the metrics request itself gets through

        var after = await MetricsAsync(game);
        Assert.Equal(1, Sum(after, "tumble_registrations_total", ("status", "200")));
        Assert.Equal(1, Sum(after, "tumble_score_updates_total", ("status", "403")));
        Assert.Equal(1, Sum(after, "tumble_score_updates_total", ("status", "422")));
        // One conflict comes from the post of 4 above; the others, if there are any, are those the
        // burst itself reported.
        Assert.Equal(1 + burst.Count(r => r.Status == HttpStatusCode.Conflict), Sum(after, "tumble_score_updates_total", ("status", "409")));
        Assert.Equal(limited, Sum(after, "tumble_score_updates_total", ("status", "429")));
        // The 4 single posts and the 12 of the burst make 16, whatever their status. The
        // registration is counted under its own metric and is not among them.
        Assert.Equal(16, Sum(after, "tumble_score_updates_total"));
        Assert.Equal(1, Sum(after, "tumble_event_members"));
        Assert.Equal(1, Sum(after, "tumble_event_groups"));
        // Request counts and durations by endpoint and status.
        Assert.Equal(1, Sum(after, "http_requests_received_total", ("endpoint", "/tournament/update.php"), ("code", "403")));
        Assert.Equal(16, Sum(after, "http_request_duration_seconds_count", ("endpoint", "/tournament/update.php")));
        // Histogram buckets are cumulative, so the one for "+Inf" holds every observation and must
        // equal the count of 16 checked just before.
        Assert.Equal(16, Sum(after, "http_request_duration_seconds_bucket", ("endpoint", "/tournament/update.php"), ("le", "+Inf")));
        // Every accepted write and every refusal that read the database went through the writer.
        Assert.True(Sum(after, "tumble_writer_batch_size_count") >= Sum(before, "tumble_writer_batch_size_count") + 4);
        // The replies have been awaited and the delay has passed, so no write may still be waiting
        // at this point.
        Assert.Equal(0, Sum(after, "tumble_writer_queue_length"));
        // Refusals such as 403, 409, 422 and 429 are ordinary answers and must not be counted as
        // database errors.
        Assert.Equal(0, Sum(after, "tumble_database_errors_total"));
    }

    /// <summary>
    /// Covers a remote caller with and without the token, and the separate metrics address. The
    /// remaining way in, a direct request from this machine, is what MetricsAsync relies on in the
    /// other tests.
    /// </summary>
    [Fact]
    public async Task Metrics_are_for_this_machine_the_operator_or_the_metrics_address()
    {
        await using var db = TestDatabase.Create(Backend.Sqlite);
        var metricsPort = FreePort();
        await using var server = await TournamentServer.StartAsync(db.Options(o =>
        {
            o.MetricsUrls = $"http://127.0.0.1:{metricsPort}";
            // The test's requests come from 127.0.0.1: as the proxy, they stand for a player on the internet.
            o.TrustedProxies = [IPAddress.Loopback];
        }));
        // Read after the start, since the server creates this file while starting. Trim removes
        // the line end, which is not part of the token.
        var token = (await File.ReadAllTextAsync(Path.Combine(db.DataDir, OperatorToken.DefaultFileName))).Trim();
        // Finds the game's own address by ruling out the metrics port, whatever order the server
        // lists its addresses in.
        var main = server.Urls.Select(u => new Uri(u)).First(u => u.Port != metricsPort);
        using var game = new GameClient(new Uri(main, "/"));
        using var metricsAddress = new GameClient(new Uri($"http://127.0.0.1:{metricsPort}/"));

        // Builds a new request for each call, because an HttpRequestMessage cannot be sent twice.
        // Without forwardedFor the request would count as coming from this machine and be let in
        // without a token.
        async Task<HttpStatusCode> Get(GameClient client, string path, string? bearer = null, string? forwardedFor = null)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            if (bearer is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
            if (forwardedFor is not null) request.Headers.Add("X-Forwarded-For", forwardedFor);
            using var r = await client.Http.SendAsync(request);
            return r.StatusCode;
        }

        // No token and a wrong token get the same 401; only the right one opens the metrics to a
        // forwarded caller on the game's address.
        Assert.Equal(HttpStatusCode.Unauthorized, await Get(game, "metrics", forwardedFor: "203.0.113.5"));
        Assert.Equal(HttpStatusCode.Unauthorized, await Get(game, "metrics", bearer: "not-the-token-at-all", forwardedFor: "203.0.113.5"));
        Assert.Equal(HttpStatusCode.OK, await Get(game, "metrics", bearer: token, forwardedFor: "203.0.113.5"));
        // The same forwarded caller needs no token here: on this address it is the port that
        // grants access, not who is asking.
        Assert.Equal(HttpStatusCode.OK, await Get(metricsAddress, "metrics", forwardedFor: "203.0.113.5"));
        Assert.Equal(HttpStatusCode.OK, await Get(metricsAddress, "healthz"));
        // The metrics address serves nothing of the game.
        Assert.Equal(HttpStatusCode.NotFound, await Get(metricsAddress, "current_events.json"));
        Assert.Equal(HttpStatusCode.NotFound, await Get(metricsAddress, "admin/"));
    }

    /// <summary>
    /// Port 0 makes the system choose an unused port. The number has to be read while the listener
    /// is open, and disposing the listener on return frees the port for the server to bind.
    /// </summary>
    static int FreePort()
    {
        using var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>
    /// Runs once for each backend that Backends.Both lists; a skippable theory can report a case as
    /// skipped at run time instead of failing it.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task Healthz_answers_200_while_the_database_answers(Backend backend)
    {
        await using var db = TestDatabase.Create(backend);
        await using var server = await TournamentServer.StartAsync(db.Options());
        using var game = new GameClient(server.BaseAddress);
        var r = await game.GetAsync("healthz");
        // Comparing status and body as one tuple shows both when the check fails. The line end
        // belongs to the body.
        Assert.Equal((HttpStatusCode.OK, "ok\n"), (r.Status, r.Body));
    }

    [Fact]
    public async Task Healthz_answers_503_when_the_database_does_not_answer_in_a_second()
    {
        await using var db = TestDatabase.Create(Backend.Sqlite);
        await using var server = await TournamentServer.StartAsync(db.Options());
        using var game = new GameClient(server.BaseAddress);
        // Healthy before the lock is taken, so the 503 further down can only come from the lock.
        Assert.Equal(HttpStatusCode.OK, (await game.GetAsync("healthz")).Status);

        // Another process holds the database's write lock: the writer waits, and so would every post.
        await using (var blocker = new SqliteConnection($"Data Source={Path.Combine(db.DataDir, "tumble-server.db")};Pooling=False"))
        {
            // Pooling is off in the connection string, so disposing the blocker really closes the
            // connection instead of parking it in a pool with the file still open.
            blocker.Open();
            using (var lockIt = blocker.CreateCommand())
            {
                // Takes the lock at once. A plain BEGIN is deferred in SQLite and would hold
                // nothing until its first read or write.
                lockIt.CommandText = "BEGIN EXCLUSIVE;";
                lockIt.ExecuteNonQuery();
            }
            var took = System.Diagnostics.Stopwatch.StartNew();
            var r = await game.GetAsync("healthz");
            Assert.Equal((HttpStatusCode.ServiceUnavailable, "database did not answer within 1 s\n"), (r.Status, r.Body));
            // The lower bound shows that the server waited its second instead of failing straight
            // away, with 0.1 s of slack for the timer. The upper bound shows that it did not wait
            // for the lock to go, with room for a slow machine.
            Assert.InRange(took.Elapsed, TimeSpan.FromSeconds(0.9), TimeSpan.FromSeconds(5));
            // Read while the lock is still held, so the metrics have to answer without the
            // database's write lock. The one failed health check counts as exactly one error.
            Assert.Equal(1, Sum(await MetricsAsync(game), "tumble_database_errors_total"));
            using var release = blocker.CreateCommand();
            release.CommandText = "ROLLBACK;";
            release.ExecuteNonQuery();
        }
        // Once the lock is gone the server is healthy again by itself.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Declared outside the loop because both the loop's condition and the final check read it.
        HttpStatusCode status;
        // Asks at least once and gives up after ten seconds; the check below then fails with the
        // last status seen.
        do status = (await game.GetAsync("healthz")).Status;
        while (status != HttpStatusCode.OK && DateTime.UtcNow < deadline);
        Assert.Equal(HttpStatusCode.OK, status);
    }

    /// <summary>An HTTP client for the operator's side that keeps cookies and does not follow redirects.</summary>
    sealed class Operator : IDisposable
    {
        public HttpClient Http { get; }
        /// <summary>
        /// Open to the tests so that they can read the session cookie's value and place it in
        /// another client.
        /// </summary>
        public CookieContainer Cookies { get; } = new();

        /// <summary>
        /// UseProxy is off so that a proxy configured on the machine cannot get between the test
        /// and the server. Redirects are not followed because the tests assert the 303 itself and
        /// the cookie that comes with it. Disposing the HttpClient disposes the handler too.
        /// </summary>
        public Operator(Uri baseAddress) =>
            Http = new HttpClient(new SocketsHttpHandler { UseProxy = false, CookieContainer = Cookies, AllowAutoRedirect = false }) { BaseAddress = baseAddress };

        /// <summary>
        /// The request is disposed after the send and its content goes with it, so each call needs
        /// newly built content. The response is handed back undisposed because callers still read
        /// its headers. The cookie container adds the session cookie by itself once a login has set
        /// one.
        /// </summary>
        public async Task<(HttpStatusCode Status, string Body, HttpResponseMessage Message)> SendAsync(HttpMethod method, string path,
            string? bearer = null, HttpContent? content = null, string? csrfHeader = null)
        {
            using var request = new HttpRequestMessage(method, path) { Content = content };
            if (bearer is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
            if (csrfHeader is not null) request.Headers.Add(AdminAccess.CsrfHeader, csrfHeader);
            var r = await Http.SendAsync(request);
            return (r.StatusCode, await r.Content.ReadAsStringAsync(), r);
        }

        /// <summary>
        /// Takes a list of pairs rather than a dictionary, so a test can spread a base form and
        /// append one more field, as with [.. form, ("csrf", csrf)].
        /// </summary>
        public static FormUrlEncodedContent Form(params (string Key, string Value)[] fields) =>
            new(fields.Select(f => KeyValuePair.Create(f.Key, f.Value)));

        public static StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");

        public void Dispose() => Http.Dispose();
    }

    /// <summary>
    /// Relies on the value attribute following the name directly in the page's HTML. Without a
    /// match group 1 is empty, which the caller catches by checking for 64 characters.
    /// </summary>
    [GeneratedRegex(@"name=""csrf"" value=""([0-9a-f]+)""")]
    private static partial Regex CsrfField();

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task The_operators_api_and_page_take_the_token_and_nothing_else(Backend backend)
    {
        await using var db = TestDatabase.Create(backend);
        await using var server = await TournamentServer.StartAsync(db.Options(o => o.GroupSize = 3));
        var tokenFile = Path.Combine(db.DataDir, OperatorToken.DefaultFileName);
        // Only the file's owner may read or write the token. File.GetUnixFileMode is not supported
        // on Windows, so the check is left out there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(tokenFile));
        var token = (await File.ReadAllTextAsync(tokenFile)).Trim();
        // 32 bytes written as lower-case hexadecimal give 64 digits.
        Assert.Matches("^[0-9a-f]{64}$", token);
        using var op = new Operator(server.BaseAddress);
        var created = """{"start":"now","end":"+2h","type":"stars","groupSize":3}""";

        // Without the token nothing is shown or changed.
        foreach (var (method, path, content) in new (HttpMethod, string, Func<HttpContent?>)[]
        {
            (HttpMethod.Get, "admin/api/events", () => null),
            (HttpMethod.Post, "admin/api/events", () => Operator.Json(created)),
            (HttpMethod.Post, "admin/api/events/1/end", () => null),
            (HttpMethod.Get, "admin/events.html", () => null),
        })
        {
            // The content comes from a factory because SendAsync disposes what it sends, and each
            // row is sent twice. The wrong tokens also count towards the allowance that
            // Wrong_tokens_are_limited_per_address checks, so many more rows here could turn the
            // later answers into 429.
            Assert.Equal(HttpStatusCode.Unauthorized, (await op.SendAsync(method, path, content: content())).Status);
            Assert.Equal(HttpStatusCode.Unauthorized, (await op.SendAsync(method, path, bearer: "wrong", content: content())).Status);
        }
        // The page answers 401 like the API, but its body still carries the login form, so a
        // browser has something to show.
        var login = await op.SendAsync(HttpMethod.Get, "admin/");
        Assert.Equal(HttpStatusCode.Unauthorized, login.Status);
        Assert.Contains("name=\"token\"", login.Body);
        // With no session the answer is 401, not the 403 that a logged-in client gets for a
        // missing anti-forgery token.
        Assert.Equal(HttpStatusCode.Unauthorized, (await op.SendAsync(HttpMethod.Post, "admin/events", content: Operator.Form(("type", "x"), ("end", "+1h")))).Status);
        // Asks the data layer directly, so a refused post that had created an event all the same
        // would show up here.
        Assert.Empty(await server.Data.ListEventsAsync());

        // With it: create, list, end.
        var made = await op.SendAsync(HttpMethod.Post, "admin/api/events", bearer: token, content: Operator.Json(created));
        Assert.Equal(HttpStatusCode.Created, made.Status);
        var id = JsonDocument.Parse(made.Body).RootElement.GetProperty("id").GetInt64();
        using var game = new GameClient(server.BaseAddress);
        // Four players with scores 0 to 3 in groups of 3: the first three fill group 1 and P3
        // opens group 2. This gives the member counts [3, 1] below, and P3 leads the top list with
        // the highest score.
        for (var k = 0; k < 4; k++) Assert.Equal(HttpStatusCode.OK, (await game.RegisterAsync(id, k, $"P{k}")).Status);
        var list = JsonDocument.Parse((await op.SendAsync(HttpMethod.Get, "admin/api/events", bearer: token)).Body).RootElement;
        var ev = list.GetProperty("events")[0];
        Assert.Equal((id, "running", 4L), (ev.GetProperty("id").GetInt64(), ev.GetProperty("state").GetString(), ev.GetProperty("members").GetInt64()));
        Assert.Equal([3, 1], ev.GetProperty("groups").EnumerateArray().Select(g => g.GetProperty("members").GetInt32()));
        Assert.Equal("P3", ev.GetProperty("top")[0].GetProperty("name").GetString());
        // The event was made with an end of "+2h", which is 7200 seconds; the lower bound allows
        // 200 seconds for the steps in between.
        Assert.InRange(ev.GetProperty("secondsLeft").GetInt64(), 7000, 7200);

        // These posts carry the right token, so the 400 can only be about the body. Only the
        // beginning of the message is compared, which leaves the rest of its wording free.
        foreach (var (body, problem) in new[]
        {
            ("""{"start":"now","end":"soon","type":"stars"}""", "end: 'soon' is not a time"),
            ("""{"start":"now","end":"+1h","type":""}""", "type: 1 to 32 characters"),
            ("""{"start":"now","end":"+1h","type":"stars","groupSize":0}""", "group size"),
            ("""[1]""", "the body must be a JSON object"),
        })
        {
            var refused = await op.SendAsync(HttpMethod.Post, "admin/api/events", bearer: token, content: Operator.Json(body));
            Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
            Assert.StartsWith(problem, refused.Body);
        }

        // Ending is repeatable: the second call also answers 200 and only the result text differs.
        // An id that does not exist gives 404.
        Assert.Equal((HttpStatusCode.OK, """{"result":"ended"}"""), Pick(await op.SendAsync(HttpMethod.Post, $"admin/api/events/{id}/end", bearer: token)));
        Assert.Equal((HttpStatusCode.OK, """{"result":"already over"}"""), Pick(await op.SendAsync(HttpMethod.Post, $"admin/api/events/{id}/end", bearer: token)));
        Assert.Equal(HttpStatusCode.NotFound, (await op.SendAsync(HttpMethod.Post, "admin/api/events/99/end", bearer: token)).Status);
        // An event that has ended takes no new players, even though it still exists.
        Assert.Equal(HttpStatusCode.Conflict, (await game.RegisterAsync(id, 0)).Status);
    }

    /// <summary>
    /// Drops the response message, which compares by reference, so that what remains can be
    /// compared by value with an expected tuple.
    /// </summary>
    static (HttpStatusCode, string) Pick((HttpStatusCode Status, string Body, HttpResponseMessage _) r) => (r.Status, r.Body);

    [Fact]
    public async Task The_page_keeps_a_strict_session_and_wants_its_anti_forgery_token()
    {
        await using var db = TestDatabase.Create(Backend.Sqlite);
        await using var server = await TournamentServer.StartAsync(db.Options());
        var token = (await File.ReadAllTextAsync(Path.Combine(db.DataDir, OperatorToken.DefaultFileName))).Trim();
        using var op = new Operator(server.BaseAddress);

        // Trades the token for a session cookie, which the client's container stores. The later
        // requests in this test pass no bearer token and depend on it.
        var login = await op.SendAsync(HttpMethod.Post, "admin/login", content: Operator.Form(("token", token)));
        Assert.Equal(HttpStatusCode.SeeOther, login.Status);
        // GetValues throws if the header is missing and Single fails on a second cookie, so the
        // attribute checks below apply to the only cookie that was set.
        var cookie = Assert.Single(login.Message.Headers.GetValues("Set-Cookie"));
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("path=/admin", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("secure", cookie, StringComparison.OrdinalIgnoreCase); // plain HTTP here
        // The cookie has to carry a session value of its own, so reading it does not reveal the
        // operator's token.
        Assert.DoesNotContain(token, cookie);

        var page = await op.SendAsync(HttpMethod.Get, "admin/");
        Assert.Equal(HttpStatusCode.OK, page.Status);
        Assert.Contains("default-src 'none'", page.Message.Headers.GetValues("Content-Security-Policy").Single());
        // Taken from the page's HTML, as a browser would submit it; the posts below send it back
        // as a form field or as a header.
        var csrf = CsrfField().Match(page.Body).Groups[1].Value;
        Assert.Equal(64, csrf.Length);

        // Without the anti-forgery token, or with a wrong one, no change is made.
        var form = new[] { ("start", "now"), ("end", "+1h"), ("type", "stars"), ("group_size", "10") };
        Assert.Equal(HttpStatusCode.Forbidden, (await op.SendAsync(HttpMethod.Post, "admin/events", content: Operator.Form(form))).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await op.SendAsync(HttpMethod.Post, "admin/events", content: Operator.Form([.. form, ("csrf", new string('0', 64))]))).Status);
        // The JSON API asks for the anti-forgery token as well when the cookie is what authorizes
        // the call. With a bearer token it does not, as the previous API test shows by creating
        // events without the header.
        Assert.Equal(HttpStatusCode.Forbidden, (await op.SendAsync(HttpMethod.Post, "admin/api/events", content: Operator.Json("""{"end":"+1h","type":"stars"}"""))).Status);
        Assert.Empty(await server.Data.ListEventsAsync());

        Assert.Equal(HttpStatusCode.SeeOther, (await op.SendAsync(HttpMethod.Post, "admin/events", content: Operator.Form([.. form, ("csrf", csrf)]))).Status);
        // The same value travels in a header here, since a JSON body has no form field for it. The
        // body names no start, and the event is created all the same.
        Assert.Equal(HttpStatusCode.Created, (await op.SendAsync(HttpMethod.Post, "admin/api/events", content: Operator.Json("""{"end":"+1h","type":"weekly"}"""), csrfHeader: csrf)).Status);
        var events = await server.Data.ListEventsAsync();
        // Exactly two events in order of creation, so none of the three refused posts left
        // anything behind.
        Assert.Equal(["stars", "weekly"], events.Select(e => e.Event.Type));
        Assert.Equal(10, events[0].Event.GroupSize);
        Assert.Contains("Event 1", (await op.SendAsync(HttpMethod.Get, "admin/events.html")).Body);

        Assert.Equal(HttpStatusCode.SeeOther, (await op.SendAsync(HttpMethod.Post, "admin/events/1/end", content: Operator.Form(("csrf", csrf)))).Status);
        // The event was due to end an hour after its start, so an end that is not in the future
        // shows that the post moved it.
        Assert.True((await server.Data.GetEventAsync(1))!.End <= DateTimeOffset.UtcNow);

        // Logging out ends the session on the server, not only in the browser.
        var stolen = op.Cookies.GetCookies(new Uri(server.BaseAddress, "admin/"))[AdminAccess.CookieName]!.Value;
        // The cookie's value has to be copied before this call, while the client's container still
        // holds the live session.
        Assert.Equal(HttpStatusCode.SeeOther, (await op.SendAsync(HttpMethod.Post, "admin/logout", content: Operator.Form(("csrf", csrf)))).Status);
        using var thief = new Operator(server.BaseAddress);
        // The path has to cover admin/ or the container would not send the cookie with the request
        // below. A 401 then means that the server itself no longer knows the session.
        thief.Cookies.Add(server.BaseAddress, new Cookie(AdminAccess.CookieName, stolen, "/admin"));
        Assert.Equal(HttpStatusCode.Unauthorized, (await thief.SendAsync(HttpMethod.Get, "admin/api/events")).Status);
    }

    [Fact]
    public async Task Behind_a_trusted_https_proxy_the_session_cookie_is_secure()
    {
        await using var db = TestDatabase.Create(Backend.Sqlite);
        // The test connects from loopback, so listing it as a trusted proxy is what makes the two
        // forwarded headers count.
        await using var server = await TournamentServer.StartAsync(db.Options(o => o.TrustedProxies = [IPAddress.Loopback]));
        var token = (await File.ReadAllTextAsync(Path.Combine(db.DataDir, OperatorToken.DefaultFileName))).Trim();
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false }) { BaseAddress = server.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Post, "admin/login") { Content = Operator.Form(("token", token)) };
        request.Headers.Add("X-Forwarded-For", "203.0.113.7");
        // The connection itself is plain HTTP; only this header says that the browser's side is
        // encrypted. Without it the cookie carries no secure attribute, as the session test
        // checks.
        request.Headers.Add("X-Forwarded-Proto", "https");
        using var r = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.SeeOther, r.StatusCode);
        // The separator is part of the search, so the attribute is what matches and not a piece of
        // the cookie's value.
        Assert.Contains("; secure", Assert.Single(r.Headers.GetValues("Set-Cookie")), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task Wrong_tokens_are_limited_per_address_and_then_even_the_right_one_waits()
    {
        await using var db = TestDatabase.Create(Backend.Sqlite);
        await using var server = await TournamentServer.StartAsync(db.Options());
        var token = (await File.ReadAllTextAsync(Path.Combine(db.DataDir, OperatorToken.DefaultFileName))).Trim();
        using var op = new Operator(server.BaseAddress);

        var answers = new List<HttpStatusCode>();
        // Uses up the allowance exactly: these guesses still get 401, and the next request is the
        // first to be limited.
        for (var k = 0; k < AdminAccess.WrongTokensAllowed; k++)
            answers.Add((await op.SendAsync(HttpMethod.Get, "admin/api/events", bearer: $"guess-{k}")).Status);
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.Unauthorized, a));
        // Sent to the login form while the guesses went to the API, so both have to draw on one
        // shared count.
        var limited = await op.SendAsync(HttpMethod.Post, "admin/login", content: Operator.Form(("token", "guess")));
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.Status);
        Assert.True(limited.Message.Headers.RetryAfter is not null);
        // Once the allowance is spent, nothing is compared: a right guess would learn nothing.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await op.SendAsync(HttpMethod.Get, "admin/api/events", bearer: token)).Status);
    }

    [Fact]
    public async Task A_named_token_file_is_used_and_a_missing_one_stops_the_start()
    {
        await using var db = TestDatabase.Create(Backend.Sqlite);
        var named = Path.Combine(db.DataDir, "operator.token");
        // A file the operator names is never created for them: when it is missing, the start fails
        // instead of going on with a new token.
        var e = await Assert.ThrowsAsync<IOException>(() => TournamentServer.StartAsync(db.Options(o => o.AdminTokenFile = named)));
        Assert.Contains("does not exist", e.Message);
        // The file exists now, but its five characters fall below the minimum of 16, so the start
        // is refused for another reason.
        await File.WriteAllTextAsync(named, "short\n");
        Assert.Contains("at least 16", (await Assert.ThrowsAsync<IOException>(() => TournamentServer.StartAsync(db.Options(o => o.AdminTokenFile = named)))).Message);

        // This token has 29 characters, enough for the minimum. The request below sends it without
        // the line end, so the line end in the file must not count as part of it.
        await File.WriteAllTextAsync(named, "a-token-the-operator-chose-42\n");
        await using var server = await TournamentServer.StartAsync(db.Options(o => o.AdminTokenFile = named));
        using var op = new Operator(server.BaseAddress);
        Assert.Equal(HttpStatusCode.OK, (await op.SendAsync(HttpMethod.Get, "admin/api/events", bearer: "a-token-the-operator-chose-42")).Status);
        // With a named file no default token is written, neither by this start nor by the two that
        // failed.
        Assert.False(File.Exists(Path.Combine(db.DataDir, OperatorToken.DefaultFileName)));
    }

    [Fact]
    public async Task A_backup_taken_while_the_server_runs_restores_the_same_standings()
    {
        await using var db = TestDatabase.Create(Backend.Sqlite);
        await using var restoreDb = TestDatabase.Create(Backend.Sqlite);
        // The test does not create the "backups" directory itself; it only names a path inside it.
        var copy = Path.Combine(db.DataDir, "backups", "tumble.db");
        long eventId;
        string[] standings;
        await using (var server = await TournamentServer.StartAsync(db.Options(o => o.GroupSize = 4)))
        {
            using var game = new GameClient(server.BaseAddress);
            // Ten players in groups of 4 make groups of 4, 4 and 2, which is why the standings of
            // groups 1 to 3 are the whole event.
            eventId = (await server.Data.CreateEventAsync("stars", DateTimeOffset.UtcNow.AddMinutes(-1), DateTimeOffset.UtcNow.AddHours(1), 4, DateTimeOffset.UtcNow))!.Id;
            for (var k = 0; k < 10; k++)
            {
                // Registration scores run from 0 to 2 and updates from 5 to 14, so each update
                // raises the total and is accepted.
                var member = Member(await game.RegisterAsync(eventId, k % 3, $"P{k}"));
                Assert.Equal(HttpStatusCode.OK, (await game.UpdateAsync(member, eventId, 5 + k)).Status);
            }
            // Taken after the last write, so these bodies are what the copy must reproduce.
            // WhenAll returns results in the order of the tasks, which keeps the array lined up by
            // group.
            standings = await Task.WhenAll(Enumerable.Range(1, 3).Select(async g => (await game.StandingsAsync(eventId, g)).Body));

            // Reads keep going while the copy is made; the server holds its database open throughout.
            using var stop = new CancellationTokenSource();
            // The stop token is only looked at between requests, so the loop finishes its current
            // read and ends normally. Awaiting the task then throws only if a read itself failed.
            var reader = Task.Run(async () => { while (!stop.IsCancellationRequested) await game.StandingsAsync(eventId, 1); });
            var exit = await CommandLineRun(["backup", copy, "--data-dir", db.DataDir], TextWriter.Null);
            stop.Cancel();
            await reader;
            // Checked after the reader has been stopped and awaited, so a failed backup does not
            // leave the loop running behind the test.
            Assert.Equal(0, exit);
            Assert.Equal(HttpStatusCode.OK, (await game.GetAsync("healthz")).Status);
        }
        // The copy has to be complete in one file: with a write-ahead log beside it, copying only
        // the main file could lose rows.
        Assert.False(File.Exists(copy + "-wal"));
        Assert.False(File.Exists(copy + ".partial"));

        // Restoring is putting the copy in place of the database of a stopped server.
        File.Copy(copy, Path.Combine(restoreDb.DataDir, "tumble-server.db"));
        // Starts on the copied file in a data directory of its own, so nothing of the first
        // server's data can help the comparison.
        await using var restored = await TournamentServer.StartAsync(restoreDb.Options(o => o.GroupSize = 4));
        using var after = new GameClient(restored.BaseAddress);
        Assert.Equal(standings, await Task.WhenAll(Enumerable.Range(1, 3).Select(async g => (await after.StandingsAsync(eventId, g)).Body)));
    }

    [Fact]
    public async Task Json_logs_are_one_object_a_line_with_time_level_event_and_fields()
    {
        await using var db = TestDatabase.Create(Backend.Sqlite);
        // Runs a real process because the test is about what the server prints. --quiet is taken
        // out of the usual arguments since the log lines are needed here.
        var server = await ServerProcess.StartAsync([.. db.Args(groupSize: 5, rateLimit: 100).Where(a => a != "--quiet"), "--log-format", "json"]);
        await using (server)
        {
            using var game = new GameClient(server.BaseAddress);
            Assert.Equal(HttpStatusCode.OK, (await game.GetAsync("healthz")).Status);
            // Stops the server by signal and expects a clean exit; only after that is the output
            // complete and holds "stopped".
            Assert.Equal(0, (await server.SignalAsync()).Exit);
        }
        var lines = server.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The two lines scripts wait for stay plain; everything the log writes is JSON.
        Assert.Equal(["listening on " + server.BaseAddress, "stopped"], lines.Where(l => !l.StartsWith('{')));
        var events = lines.Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        foreach (var e in events)
        {
            Assert.True(DateTimeOffset.TryParse(e.GetProperty("time").GetString(), CultureInfo.InvariantCulture, DateTimeStyles.None, out _));
            Assert.Contains(e.GetProperty("level").GetString(), new[] { "info", "warning", "error" });
        }
        // Single also demands that the event is logged just once. Its Size field is the group size
        // of 5 passed on the command line, written as a number and not as text.
        var listening = events.Single(e => e.GetProperty("event").GetString() == "Listening");
        Assert.Equal(5, listening.GetProperty("fields").GetProperty("Size").GetInt32());
        Assert.Contains(events, e => e.GetProperty("event").GetString() == "Stopping");
        // The database directory is new, so this start had to create the token.
        Assert.Contains(events, e => e.GetProperty("event").GetString() == "TokenCreated");
    }

    /// <summary>
    /// Both cases are refused for their arguments alone, with exit code 2 and the reason on the
    /// error writer; no server is started.
    /// </summary>
    [Theory]
    [InlineData(new[] { "backup" }, "backup wants the FILE to write")]
    [InlineData(new[] { "backup", "x.db", "--postgres", "Host=127.0.0.1" }, "for PostgreSQL use pg_dump")]
    public async Task Backup_explains_what_it_cannot_do(string[] args, string message)
    {
        var error = new StringWriter();
        var exit = await CommandLineRun(args, error);
        Assert.Equal(2, exit);
        Assert.Contains(message, error.ToString());
    }

    /// <summary>
    /// Calls the command line's dispatcher inside the test process. Normal output is thrown away,
    /// error text goes to the given writer, and the result is the exit code a shell would see.
    /// </summary>
    static Task<int> CommandLineRun(string[] args, TextWriter error) =>
        Tumble.Commands.CommandLineParts.RunAsync(Cli.Commands(TimeProvider.System), args, TextWriter.Null, error, m => $"error: {m}");
}
