/*
 * Runs web requests against a loopback HTTP server inside the test process and checks what a
 * caller can see of each: result, response code, text, error and retry delay. A typical test gives
 * the server a responder delegate, creates a request with Get or Post, sends it, polls the
 * returned operation until it stops waiting, then asserts on the request and often on what the
 * server recorded. Polling uses short sleeps on the test thread and gives up after a cap, so a
 * stuck request becomes a failure. The last test replaces the network with a handler held in
 * static state, which it must clear again before other tests run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tumble.Platform.Tests.Web;

/// <summary>
/// Tests inside one xUnit collection run one after another; DisableParallelization also keeps this
/// collection from running beside other collections, which the static override needs as well.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WebRequestGroup
{
    // The handler override is process-wide, so these tests never overlap each other.
    public const string Name = "web requests";
}

/// <summary>
/// Joins the collection through the shared constant. A test class elsewhere that sends web requests
/// needs the same attribute, or it could run while the override is set.
/// </summary>
[Collection(WebRequestGroup.Name)]
public sealed class WebRequestTests
{
    /// <summary>
    /// Polls the operation the way the engine does, once per "frame", with a short sleep between
    /// frames, and fails the test instead of hanging when it never finishes.
    /// </summary>
    private static int RunFramesUntilDone(WebRequestOperation op, double capSeconds = 5)
    {
        var clock = Stopwatch.StartNew();
        // Counts the sleeps, so an operation that is already finished when passed in returns 0
        // without any delay.
        int frames = 0;
        while (op.KeepWaiting)
        {
            // Checked only while the operation still waits, so a request that finishes during the
            // last sleep passes even if the cap has just gone by.
            if (clock.Elapsed.TotalSeconds > capSeconds)
                Assert.Fail($"request to {op.Request.Url} still running after {capSeconds} s");
            Thread.Sleep(5);
            frames++;
        }
        return frames;
    }

    /// <summary>
    /// Polls a condition that another thread makes true, such as the server recording a request.
    /// The condition is tested before the first sleep and runs on the test thread.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what, double capSeconds = 5)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > capSeconds) Assert.Fail($"timed out waiting for {what}");
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// The rows probe the edges of the success range: 200, 204 with an empty body, and 299 as its
    /// last code. The 302 has no Location, so there is nothing to follow and it must end as a
    /// protocol error. The accented body shows that text is decoded as UTF-8.
    /// </summary>
    [Theory]
    [InlineData(200, "OK", "héllo wörld", WebRequestResult.Success)]
    [InlineData(204, "No Content", "", WebRequestResult.Success)]
    [InlineData(299, "Odd", "edge of 2xx", WebRequestResult.Success)]
    [InlineData(404, "Not Found", "{\"missing\":true}", WebRequestResult.ProtocolError)]
    [InlineData(500, "Internal Server Error", "oops", WebRequestResult.ProtocolError)]
    [InlineData(302, "Found", "redirect without a Location", WebRequestResult.ProtocolError)]
    public void A_complete_response_is_success_for_2xx_and_a_protocol_error_otherwise_keeping_code_and_body(
        int status, string reason, string body, WebRequestResult expected)
    {
        using var server = new LoopbackServer(LoopbackServer.Reply(status, reason, body));
        using var request = WebRequest.Get(server.Url("/file.json"));

        RunFramesUntilDone(request.Send());

        Assert.Equal(expected, request.Result);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(body, request.Text);
        // A protocol error must name the status in its message, while success must leave the error
        // null, not empty.
        if (expected == WebRequestResult.Success)
            Assert.Null(request.Error);
        else
            Assert.Contains(status.ToString(CultureInfo.InvariantCulture), request.Error);
    }

    /// <summary>
    /// A date is measured against the reply's own Date header, not the local clock: a target 30 s
    /// after Date gives 30, and one 60 s before it gives 0, not -60. An unreadable value and a
    /// missing header both give null.
    /// </summary>
    [Theory]
    [InlineData("Retry-After: 7", 7.0)]
    [InlineData("Retry-After: Thu, 01 Jan 2026 12:00:30 GMT\r\nDate: Thu, 01 Jan 2026 12:00:00 GMT", 30.0)]
    [InlineData("Retry-After: Thu, 01 Jan 2026 11:59:00 GMT\r\nDate: Thu, 01 Jan 2026 12:00:00 GMT", 0.0)]
    [InlineData("Retry-After: soon", null)]
    [InlineData("X-Other: 1", null)]
    public void A_refusal_s_retry_after_is_read_in_seconds_or_as_a_date_on_the_server_s_clock(string header, double? seconds)
    {
        using var server = new LoopbackServer(LoopbackServer.Reply(429, "Too Many Requests", "too many requests", header));
        using var request = WebRequest.Get(server.Url("/file.json"));

        RunFramesUntilDone(request.Send());

        Assert.Equal(429, request.ResponseCode);
        // The null-conditional read lets one assertion cover both kinds of row: an absent delay
        // compares as null with the null in the data.
        Assert.Equal(seconds, request.RetryAfter?.TotalSeconds);
    }

    [Fact]
    public void A_byte_order_mark_is_not_part_of_the_text()
    {
        // Puts the three UTF-8 preamble bytes before the JSON. Decoded naively they would become
        // an invisible first character, which would make the comparison below fail and can break a
        // JSON parser.
        var body = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("{\"id\":1}")).ToArray();
        using var server = new LoopbackServer(LoopbackServer.Reply(200, "OK", body, "Content-Type: application/json"));
        using var request = WebRequest.Get(server.Url("/current.json"));

        RunFramesUntilDone(request.Send());

        Assert.Equal("{\"id\":1}", request.Text);
    }

    [Fact]
    public void A_redirect_is_followed_to_its_target()
    {
        // Reply builds a responder, so the chosen one is invoked straight away with the same
        // request and connection.
        using var server = new LoopbackServer((req, c) => req.Target == "/old"
            ? LoopbackServer.Reply(301, "Moved Permanently", "", "Location: /new")(req, c)
            : LoopbackServer.Reply(200, "OK", "moved here")(req, c));
        using var request = WebRequest.Get(server.Url("/old"));

        RunFramesUntilDone(request.Send());

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("moved here", request.Text);
        // The recorded targets prove that the redirect went over the wire as exactly two requests,
        // in this order.
        Assert.Equal(["/old", "/new"], server.Requests.Select(r => r.Target));
    }

    /// <summary>
    /// Each situation pairs with a word its error message must contain, so the causes stay
    /// distinguishable to a caller even though they share one result value.
    /// </summary>
    [Theory]
    [InlineData("refused", "refused")]
    [InlineData("silent server", "timed out")]
    [InlineData("body stalls after the headers", "timed out")]
    [InlineData("connection closed mid-body", "closed")]
    [InlineData("connection closed before any reply", "closed")]
    [InlineData("declared body over the limit", "larger")]
    public void Failures_below_http_are_connection_errors_without_code_or_text(string situation, string errorMentions)
    {
        LoopbackServer.Responder respond = situation switch
        {
            "silent server" => (_, c) => c.WaitForClientToCloseAsync(),
            "body stalls after the headers" => async (_, c) =>
            {
                // Promises 100 bytes but sends 7 and keeps the connection open, so the time-out
                // has to cover reading the body and not just waiting for the headers.
                await c.WriteAsync(LoopbackServer.Head(200, "OK", "Content-Length: 100"), "partial"u8.ToArray());
                await c.WaitForClientToCloseAsync();
            },
            "connection closed mid-body" => (_, c) =>
                c.WriteAsync(LoopbackServer.Head(200, "OK", "Content-Length: 100"), "partial"u8.ToArray()),
            "connection closed before any reply" => (_, _) => Task.CompletedTask,
            // Only the headers: a client that ignored the declared length would sit until its time-out.
            "declared body over the limit" => async (_, c) =>
            {
                await c.WriteAsync(LoopbackServer.Head(200, "OK", $"Content-Length: {WebRequest.MaxBodyBytes + 1}"));
                await c.WaitForClientToCloseAsync();
            },
            _ => (_, _) => Task.CompletedTask,
        };
        using var server = new LoopbackServer(respond);
        // The refused case bypasses the server and aims at a port with no listener; its responder
        // is therefore never called.
        var url = situation == "refused"
            ? $"http://127.0.0.1:{LoopbackServer.UnusedPort()}/file.json"
            : server.Url("/file.json");
        using var request = WebRequest.Get(url);
        request.Timeout = 0.3f;

        var clock = Stopwatch.StartNew();
        RunFramesUntilDone(request.Send());
        var elapsed = clock.Elapsed.TotalSeconds;

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // Holds even for the rows where a 200 header and part of the body were already sent: a
        // broken response must not expose a code or partial text.
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal("", request.Text);
        Assert.Contains(errorMentions, request.Error);
        // The lower bound shows the request really waited for its 0.3 s time-out, with a little
        // slack for timer precision. The upper bound stays below the 5 s polling cap.
        if (errorMentions == "timed out")
            Assert.InRange(elapsed, 0.25, 3.0);
    }

    /// <summary>
    /// Tests both sides of the limit: exactly MaxBodyBytes succeeds, one byte more fails. Without a
    /// declared length the excess can only be noticed by counting bytes while reading.
    /// </summary>
    [Theory]
    [InlineData(0, true, WebRequestResult.Success)]
    [InlineData(0, false, WebRequestResult.Success)]
    [InlineData(1, true, WebRequestResult.ConnectionError)]
    [InlineData(1, false, WebRequestResult.ConnectionError)]
    public void Bodies_up_to_the_size_limit_arrive_and_larger_ones_fail(int overLimit, bool declaredLength, WebRequestResult expected)
    {
        var body = new byte[WebRequest.MaxBodyBytes + overLimit];
        // An ASCII letter takes one byte in UTF-8, so the text length can be compared directly
        // with the body length.
        Array.Fill(body, (byte)'a');
        // Without a Content-Length the body runs until the server closes the connection.
        using var server = new LoopbackServer(declaredLength
            ? LoopbackServer.Reply(200, "OK", body)
            : (_, c) => c.WriteAsync(LoopbackServer.Head(200, "OK"), body));
        using var request = WebRequest.Get(server.Url("/big"));

        RunFramesUntilDone(request.Send());

        Assert.Equal(expected, request.Result);
        Assert.Equal(expected == WebRequestResult.Success ? body.Length : 0, request.Text.Length);
    }

    /// <summary>
    /// The field order z, a, c shows that nothing is sorted. A space becomes +, &amp; becomes %26,
    /// é becomes its two UTF-8 bytes %C3%A9, and ~ becomes %7E, while * - . _ stay as they are.
    /// Keys are escaped too, and a null value is sent like an empty one.
    /// </summary>
    [Fact]
    public void A_form_post_sends_the_fields_in_the_given_order_url_encoded_as_utf8()
    {
        using var server = new LoopbackServer(LoopbackServer.Reply(200, "OK", "{\"groupid\":7}"));
        var form = new List<KeyValuePair<string, string>>
        {
            new("z", "1"),
            new("a", "x y&z"),
            new("c", "é"),
            new("k=", "+/~*-._"),
            new("empty", ""),
            new("none", null!),
        };
        using var request = WebRequest.Post(server.Url("/tournament/register.php"), form);
        // Changes the caller's list after Post but before Send. The expected body lacks this
        // field, so the fields must be captured when the request is created.
        form.Add(new("late", "not sent"));

        RunFramesUntilDone(request.Send());

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("{\"groupid\":7}", request.Text);
        var sent = Assert.Single(server.Requests);
        Assert.Equal("POST", sent.Method);
        Assert.Equal("/tournament/register.php", sent.Target);
        Assert.Equal("application/x-www-form-urlencoded; charset=utf-8", sent.Header("Content-Type"));
        Assert.Equal("z=1&a=x+y%26z&c=%C3%A9&k%3D=%2B%2F%7E*-._&empty=&none=", Encoding.ASCII.GetString(sent.Body));
    }

    [Fact]
    public void A_get_sends_its_path_and_query_without_a_body_and_a_second_send_sends_nothing_more()
    {
        using var server = new LoopbackServer(LoopbackServer.Reply(200, "OK", "{}"));
        using var request = WebRequest.Get(server.Url("/results/event_12/group_3.json?v=2"));

        var op = request.Send();
        // Sending again returns the same operation, both while the request may still be running
        // and, further down, after it has finished.
        Assert.Same(op, request.Send());
        Assert.Same(request, op.Request);
        RunFramesUntilDone(op);
        Assert.Same(op, request.Send());
        // Leaves time for a stray second request to arrive; without the pause the single-request
        // check could pass too early.
        Thread.Sleep(50);

        var sent = Assert.Single(server.Requests);
        Assert.Equal("GET", sent.Method);
        Assert.Equal("/results/event_12/group_3.json?v=2", sent.Target);
        Assert.Empty(sent.Body);
        Assert.Null(sent.Header("Content-Type"));
    }

    /// <summary>
    /// The scheme has to be checked as well as the syntax: ftp and file URLs are well-formed, and
    /// on Unix .NET parses a path with a leading slash as an absolute file URI.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/file.json")]
    [InlineData("file:///etc/hostname")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/relative/path.json")]
    [InlineData("not a url")]
    [InlineData("")]
    [InlineData(null)]
    public void A_url_that_is_not_http_or_https_finishes_at_once_as_a_connection_error(string? url)
    {
        using var get = WebRequest.Get(url!);
        using var post = WebRequest.Post(url!, [new("a", "1")]);

        foreach (var request in new[] { get, post })
        {
            var op = request.Send();
            // Asserted without polling: the operation must already be finished when Send returns,
            // and bad input must not throw.
            Assert.False(op.KeepWaiting);
            Assert.Equal(WebRequestResult.ConnectionError, request.Result);
            Assert.Equal(0, request.ResponseCode);
            Assert.Equal("", request.Text);
            Assert.False(string.IsNullOrEmpty(request.Error));
        }
    }

    [Fact]
    public void The_outcome_appears_all_at_once_and_never_changes_after_it_was_seen()
    {
        var release = new TaskCompletionSource();
        using var server = new LoopbackServer(async (req, c) =>
        {
            await release.Task;
            await LoopbackServer.Reply(200, "OK", "final body")(req, c);
        });
        using var request = WebRequest.Get(server.Url("/slow"));
        var op = request.Send();
        // Ensures the request is in flight before the frames below are sampled, so they observe a
        // waiting request and not one that has yet to start.
        WaitFor(() => server.Requests.Count == 1, "the request to reach the server");

        for (int frame = 0; frame < 5; frame++)
        {
            Assert.True(op.KeepWaiting);
            // Comparing all five properties as one tuple catches a code, text or error that leaks
            // out before the request is done.
            Assert.Equal((false, WebRequestResult.InProgress, 0L, "", (string?)null),
                (request.IsDone, request.Result, request.ResponseCode, request.Text, request.Error));
            Thread.Sleep(5);
        }

        release.SetResult();
        RunFramesUntilDone(op);
        var seen = (request.IsDone, request.Result, request.ResponseCode, request.Text, request.Error);
        Assert.Equal((true, WebRequestResult.Success, 200L, "final body", (string?)null), seen);

        for (int frame = 0; frame < 5; frame++)
        {
            Assert.False(op.KeepWaiting);
            Assert.Equal(seen, (request.IsDone, request.Result, request.ResponseCode, request.Text, request.Error));
            Thread.Sleep(5);
        }
        // Disposing a finished request, even twice, must leave its outcome readable and unchanged,
        // not turn it into a released error.
        request.Dispose();
        request.Dispose();
        Assert.Equal(seen, (request.IsDone, request.Result, request.ResponseCode, request.Text, request.Error));
    }

    [Fact]
    public async Task Releasing_an_unfinished_request_ends_it_at_once_and_drops_its_connection()
    {
        var clientClosed = new TaskCompletionSource();
        using var server = new LoopbackServer(async (_, c) =>
        {
            await c.WaitForClientToCloseAsync();
            clientClosed.TrySetResult();
        });
        var request = WebRequest.Get(server.Url("/never"));
        // Far longer than the 3 s wait below, so a closed connection can only come from the
        // release and not from the time-out.
        request.Timeout = 30;
        var op = request.Send();
        WaitFor(() => server.Requests.Count == 1, "the request to reach the server");

        request.Dispose();

        // Checked straight after Dispose with no polling, so the release itself must settle the
        // outcome.
        Assert.False(op.KeepWaiting);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains("released", request.Error);
        // Throws TimeoutException when the connection stays open after release.
        await clientClosed.Task.WaitAsync(TimeSpan.FromSeconds(3));
        request.Dispose();
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
    }

    [Fact]
    public void A_request_released_before_it_was_sent_sends_nothing()
    {
        using var server = new LoopbackServer(LoopbackServer.Reply(200, "OK", "{}"));
        var request = WebRequest.Post(server.Url("/tournament/update.php"), [new("s", "3")]);

        request.Dispose();
        // Sending after release must not throw; it returns an operation that has already ended,
        // and the pause below gives any wrongly sent request time to show up.
        var op = request.Send();

        Assert.False(op.KeepWaiting);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Thread.Sleep(50);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void Requests_in_flight_together_each_get_their_own_response()
    {
        using var server = new LoopbackServer(async (req, c) =>
        {
            // Answer in scrambled order so completion order differs from send order.
            await Task.Delay(Random.Shared.Next(0, 30));
            await LoopbackServer.Reply(200, "OK", "body of " + req.Target)(req, c);
        });
        // ToList creates the 16 requests once. A lazy sequence would build new ones on each
        // enumeration, and the requests checked later would not be those that were sent.
        var requests = Enumerable.Range(0, 16).Select(i => WebRequest.Get(server.Url($"/file_{i}.json"))).ToList();
        // Sends everything before any waiting starts, so the requests overlap and a mix-up between
        // responses can surface.
        var ops = requests.Select(r => r.Send()).ToList();

        var clock = Stopwatch.StartNew();
        while (ops.Any(op => op.KeepWaiting))
        {
            if (clock.Elapsed.TotalSeconds > 5) Assert.Fail("requests still running after 5 s");
            Thread.Sleep(5);
        }

        for (int i = 0; i < requests.Count; i++)
        {
            Assert.Equal(WebRequestResult.Success, requests[i].Result);
            Assert.Equal($"body of /file_{i}.json", requests[i].Text);
            requests[i].Dispose();
        }
    }

    /// <summary>
    /// Since respond runs before any task exists, an exception it throws leaves SendAsync directly
    /// instead of arriving in a faulted task. The code under test has to handle that form too.
    /// </summary>
    private sealed class BlockingHandler(Func<HttpRequestMessage, HttpResponseMessage> respond) : HttpMessageHandler
    {
        // Synchronous on purpose: it stands for a host handler that does its work before returning.
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token) =>
            Task.FromResult(respond(request));
    }

    [Fact]
    public void A_host_handler_is_used_without_blocking_the_caller_and_its_exceptions_stay_inside()
    {
        using var gate = new ManualResetEventSlim(false);
        using var blocking = new BlockingHandler(req =>
        {
            // The limit keeps a Send that called the handler inline from deadlocking: it would
            // return after 5 s and fail the 1 s check below.
            gate.Wait(TimeSpan.FromSeconds(5));
            return new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new StringContent("from host " + req.RequestUri!.AbsolutePath) };
        });
        using var throwing = new BlockingHandler(_ => throw new InvalidOperationException("host handler broke"));
        try
        {
            WebRequest.HandlerOverride = blocking;
            // Nothing listens on this port, so a success can only have come from the handler.
            using var request = WebRequest.Get($"http://127.0.0.1:{LoopbackServer.UnusedPort()}/a.json");
            var clock = Stopwatch.StartNew();
            var op = request.Send();
            Assert.True(clock.Elapsed.TotalSeconds < 1, "Send waited for the handler");
            Assert.True(op.KeepWaiting);
            gate.Set();
            RunFramesUntilDone(op);
            Assert.Equal(WebRequestResult.Success, request.Result);
            Assert.Equal("from host /a.json", request.Text);

            // Swapped only after the first request has finished, so each request meets just the
            // handler meant for it.
            WebRequest.HandlerOverride = throwing;
            using var failing = WebRequest.Get($"http://127.0.0.1:{LoopbackServer.UnusedPort()}/b.json");
            RunFramesUntilDone(failing.Send());
            Assert.Equal(WebRequestResult.ConnectionError, failing.Result);
            Assert.Contains("host handler broke", failing.Error);
        }
        finally
        {
            // Runs on failure too, and before the handlers declared outside the try are disposed,
            // so no later request can pick up a disposed handler.
            WebRequest.HandlerOverride = null;
        }
    }
}
