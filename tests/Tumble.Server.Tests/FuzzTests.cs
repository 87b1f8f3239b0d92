/*
 * Feeds broken and random input to the form reader and to the running server. The first test calls
 * FormInput directly on a made-up request and allows RefusedException as the only way to fail. The
 * second sends mutated forms and paths over HTTP, takes a Snapshot of the database before each
 * post, and compares it again when the post was refused. Its samples share one server, one
 * database and one failure list, so they must run one at a time. Both tests run for the time
 * FuzzText.Seconds gives and report how many inputs they tried.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using CsCheck;
using Microsoft.AspNetCore.Http;
using Tumble.Fuzzing;
using Tumble.Server.Http;
using Xunit.Abstractions;

namespace Tumble.Server.Tests;

/// <summary>
/// What a client can send, broken and random: the form reader refuses with its own exception only,
/// and no endpoint answers with a server error or changes anything when it refuses.
/// </summary>
public sealed class FuzzTests(ITestOutputHelper output)
{
    static readonly DateTimeOffset Now = new(2026, 12, 30, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Order matters: the endpoint test uses only the first two entries, while the form reader test
    /// draws from the whole list.
    /// </summary>
    static readonly string[] ContentTypes =
    [
        "application/x-www-form-urlencoded", "application/x-www-form-urlencoded; charset=utf-8",
        "application/x-www-form-urlencoded; charset=latin1", "APPLICATION/X-WWW-FORM-URLENCODED", "text/plain", "", ";;",
    ];

    [Fact]
    public void Fuzz_the_form_reader_refuses_with_a_reason_or_reads_what_it_checks()
    {
        var count = new FuzzCount();
        var forms = FuzzText.Stored(["g", "e", "s", "i", "n", "f", "secret"],
            "g=tumble&e=12&s=3", "i=42&g=tumble&e=12&s=6&secret=0123456789abcdef0123456789abcdef&f=10203&n=Zo%C3%AB%20%E2%80%8B");
        // The flag picks how text becomes bytes. As Latin-1, each character up to U+00FF becomes
        // one byte, so the characters C3 and AB arrive as the two UTF-8 bytes of one letter; as
        // UTF-8 they would take four.
        Gen.Select(forms, Gen.Int[0, ContentTypes.Length - 1], Gen.Bool).Sample((form, type, asFormText) =>
        {
            count.One();
            // A form's text, or its encoded bytes read as text and then broken.
            var bytes = asFormText ? Encoding.UTF8.GetBytes(form) : Encoding.Latin1.GetBytes(form);
            var http = new DefaultHttpContext();
            http.Request.ContentType = ContentTypes[type];
            http.Request.Body = new MemoryStream(bytes);
            // The declared length matches the body, so this test does not cover a false
            // Content-Length.
            http.Request.ContentLength = bytes.Length;
            try
            {
                var input = FormInput.ReadAsync(http.Request).GetAwaiter().GetResult();
                // Each field is read in a try of its own, so a refusal of one does not keep the
                // others from being tested. An exception of another type escapes and fails the
                // sample.
                foreach (var read in new Action[]
                {
                    () => input.Required("g"), () => input.Number("e", 1, int.MaxValue, "event"), () => input.Number("s", 0, 100_000, "score"),
                    () => input.Number("i", 1, int.MaxValue, "member"),
                })
                {
                    try { read(); }
                    catch (RefusedException e) { Assert.InRange(e.Status, 400, 499); }
                }
                if (input.Name() is { } name)
                {
                    Assert.NotEqual("", name);
                    Assert.InRange(Encoding.UTF8.GetByteCount(name), 1, FormInput.MaxNameBytes);
                    // Cleaning an already cleaned name must change nothing; otherwise the same
                    // name could be stored differently when it is sent again.
                    Assert.Equal(name, FormInput.CleanName(name));
                }
                Assert.True(input.Secret() is null or { Length: 32 });
                try { input.SocialId(); }
                catch (RefusedException e) { Assert.Equal(400, e.Status); }
            }
            catch (RefusedException e)
            {
                // Catches refusals from reading the body and from the name and secret checks. A
                // failed assertion is a different exception and passes through.
                Assert.InRange(e.Status, 400, 499);
            }
        }, time: FuzzText.Seconds);
        output.WriteLine(count.Report("form reader"));
    }

    [Fact]
    public async Task Fuzz_the_endpoints_never_fail_and_a_refusal_changes_nothing()
    {
        await using var db = TestDatabase.Create(Backend.Sqlite);
        // The clock is never moved, so the events cannot open or close during the run.
        var clock = new ManualClock(Now);
        await using var server = await TournamentServer.StartAsync(db.Options(o => { o.RateLimit = 0; o.GroupSize = 3; }), clock);
        using var game = new GameClient(server.BaseAddress);
        var e = (await server.Data.CreateEventAsync("stars", Now.AddHours(-1), Now.AddDays(2), 3, Now))!;
        // This event ended a day ago, so the corpus also holds a form aimed at a closed event.
        var over = (await server.Data.CreateEventAsync("stars", Now.AddDays(-3), Now.AddDays(-1), 3, Now))!;
        var member = JsonDocument.Parse((await game.RegisterAsync(e.Id, 10, "Ann")).Body).RootElement.GetProperty("userid").GetInt32();
        string E = e.Id.ToString(CultureInfo.InvariantCulture), I = member.ToString(CultureInfo.InvariantCulture), S = game.Secrets[member];

        // The update scores 11 to 13 lie above the 10 Ann registered with, so forms that come
        // through unbroken can really change data. The last one leaves out the secret.
        string[] corpus =
        [
            $"g=tumble&e={E}&s=3&n=Bob",
            $"g=tumble&e={over.Id}&s=3",
            $"i={I}&g=tumble&e={E}&s=11&secret={S}",
            $"i={I}&g=tumble&e={E}&s=12&f=10203&n=Ann%20B&secret={S}",
            $"i={I}&g=tumble&e={E}&s=13",
        ];
        var forms = FuzzText.Stored(["g", "e", "s", "i", "n", "f", "secret"], corpus);
        string[] scripts = ["tournament/register.php", "tournament/update.php"];
        var paths = FuzzText.Mutated($"results/event_{E}/group_1.json", "current_events.json", "terms.html");

        var count = new FuzzCount();
        // Failures are collected instead of thrown, so one bad input does not end the run.
        var failures = new List<string>();
        string last = "";
        // Kind 0, about one sample in ten, is a GET; 1 to 9 are posts, where odd kinds send the
        // content type with a charset and even kinds the plain one. A single thread is required: a
        // parallel post would change the data between two snapshots.
        await Gen.Select(forms, Gen.Int[0, 1], paths, Gen.Int[0, 9]).SampleAsync(async (form, script, path, kind) =>
        {
            count.One();
            if (kind == 0)
            {
                GameClient.Reply got;
                // Escaping makes the mutated path a legal URL, and the slashes are put back so
                // that it keeps its segments: "a b/c" is sent as "a%20b/c".
                try { got = await Send(() => game.GetAsync(Uri.EscapeDataString(path).Replace("%2F", "/", StringComparison.Ordinal))); }
                catch (HttpRequestException ex) { failures.Add($"GET {path}: {ex.Message} {ex.InnerException?.Message} after {last}"); return; }
                last = $"GET {path} {(int)got.Status}";
                if ((int)got.Status >= 500) failures.Add($"GET {path}: {(int)got.Status}");
                return;
            }
            string before = await Snapshot(server);
            GameClient.Reply reply;
            try { reply = await Send(() => game.PostAsync(scripts[script], form, ContentTypes[kind % 2])); }
            catch (HttpRequestException ex) { failures.Add($"{scripts[script]} {form}: {ex.Message} {ex.InnerException?.Message} after {last}"); return; }
            // Kept for the next failure message, because a dropped connection may be the result of
            // the request before it.
            last = $"POST {scripts[script]} ({form.Length} chars, {Encoding.UTF8.GetByteCount(form)} bytes) {(form.Length > 200 ? form[..200] : form)} {(int)reply.Status}";
            if ((int)reply.Status >= 500) failures.Add($"{scripts[script]} {form}: {(int)reply.Status} {reply.Body.Trim()}");
            // The second snapshot is read only after a refusal, since an accepted post may change
            // data.
            if (reply.Status != HttpStatusCode.OK && await Snapshot(server) != before)
                failures.Add($"{scripts[script]} {form}: refused with {(int)reply.Status} but changed the data");
        }, time: FuzzText.Seconds, threads: 1);
        output.WriteLine(count.Report("endpoints"));
        // Shows at most five failures and cuts those over 900 characters to their first and last
        // 450.
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(5).Select(f => f.Length > 900 ? f[..450] + " ... " + f[^450..] : f)));
    }

    /// <summary>A request the client library itself would not send is nobody's failure.</summary>
    static async Task<GameClient.Reply> Send(Func<Task<GameClient.Reply>> request)
    {
        try
        {
            return await request();
        }
        catch (Exception ex) when (ex is UriFormatException or InvalidOperationException or FormatException)
        {
            // Standing in as a 400 keeps the sample out of the failures, and a post still goes
            // through the snapshot comparison.
            return new GameClient.Reply(HttpStatusCode.BadRequest, "", new HttpResponseMessage(HttpStatusCode.BadRequest));
        }
    }

    /// <summary>Everything a post could change: every member's row and every event's group filling.</summary>
    static Task<string> Snapshot(RunningServer server) => server.Store.ReadAsync(async c =>
    {
        var text = new StringBuilder();
        // Columns are named one by one, so a new column that a post can change must be added here
        // or its changes go unnoticed. The fixed order by id keeps equal data equal as text.
        foreach (var sql in new[]
        {
            "SELECT id, member_no, group_no, name, social_id, score, joined_score, updated_at, secret_hash FROM members ORDER BY id",
            "SELECT id, fill_group, fill_count, starts_at, ends_at FROM events ORDER BY id",
        })
        {
            await using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync())
            {
                // The separator keeps neighbouring values apart: 1 and 23 give "1|23|", while 12
                // and 3 give "12|3|".
                for (int i = 0; i < r.FieldCount; i++) text.Append(r.GetValue(i)).Append('|');
                text.Append('\n');
            }
        }
        return text.ToString();
    });
}
