/*
 * Starts the program once for each of three review screens against a prepared data folder and a
 * local HTTP listener, then checks that neither was altered. The folder is filled and its bytes
 * are recorded before the first start, and each run is compared with that one record. EventServer
 * answers on a background task and notes requests in a list shared with the test under a lock,
 * which the test reads once the runs are over.
 */
using System.Net;
using System.Net.Sockets;

namespace Tumble.Desktop.Tests;

/// <summary>The review screens (--show) look at a player's folder and leave it, and the tournament server, as they were.</summary>
public sealed class ReviewScreenTests
{
    [WindowFact]
    public void A_review_leaves_the_players_folder_byte_for_byte_as_it_was_and_posts_nothing()
    {
        // The screenshots go into this outer folder, beside the data folder, so the files a run is
        // asked to write do not show up in the comparison.
        var dir = Directory.CreateTempSubdirectory("tumble-review").FullName;
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(Path.Combine(data, "analytics"));
        // A level-13 player who has played before: consent given, a log and analytics of earlier runs, the lock file a window left.
        const string Player = """{"level":13,"coins":300,"bonuses":[3,3,3,3],"stars":[3,3,3,3,3,3,3,3,3,3,3,3],"lives":10,"lifeTimestamp":0}""";
        // The player data is JSON held as a string inside JSON, so it is serialised a second time
        // to escape its quotes.
        File.WriteAllText(Path.Combine(data, "prefs.json"),
            $$"""{"gdprconsent":1,"playerdata":{{System.Text.Json.JsonSerializer.Serialize(Player)}}}""");
        File.WriteAllText(Path.Combine(data, "desktop.log"), "an earlier run\n");
        File.WriteAllText(Path.Combine(data, "analytics", "gameanalytics.jsonl"), "{}\n");
        File.WriteAllText(Path.Combine(data, "tumble.lock"), "1\n");
        var before = Snapshot(data);

        using var server = new EventServer();
        foreach (var screen in new[] { "victory", "loss", "buy" })
        {
            var (code, _, err) = ProgramTests.Start("--data-dir", data, "--server", server.Address, "--show", screen,
                "--screenshot", Path.Combine(dir, screen + ".png"), "--frames", "150");
            Assert.True(code == 0, err);
            Assert.True(File.Exists(Path.Combine(dir, screen + ".png")), screen);
            var after = Snapshot(data);
            // Equal key sets rule out added and deleted files, and also make the lookup by file
            // name below succeed for every entry. Both sides are sorted because a dictionary
            // promises no order.
            Assert.Equal(before.Keys.Order(), after.Keys.Order());
            foreach (var (file, bytes) in before) Assert.True(bytes.SequenceEqual(after[file]), $"--show {screen} changed {file}");
        }
        // Shows that the server was really contacted; with an empty list the next check would pass
        // without proving anything.
        Assert.Contains("GET /current_events.json", server.Requests);
        Assert.DoesNotContain(server.Requests, r => !r.StartsWith("GET ", StringComparison.Ordinal));
    }

    private static Dictionary<string, byte[]> Snapshot(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(folder, f), File.ReadAllBytes);

    /// <summary>A tournament server with one running event, which notes every request and accepts whatever is posted.</summary>
    private sealed class EventServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly List<string> _requests = new();

        public EventServer()
        {
            int port;
            // The listener's prefix needs a definite port, so binding to port 0 lets the system
            // pick a free one, which is released before the listener takes it.
            using (var probe = new TcpListener(IPAddress.Loopback, 0))
            {
                probe.Start();
                port = ((IPEndPoint)probe.LocalEndpoint).Port;
            }
            Address = $"http://127.0.0.1:{port}/";
            _listener.Prefixes.Add(Address);
            _listener.Start();
            _ = Task.Run(Serve);
        }

        public string Address { get; }

        public string[] Requests
        {
            // Hands out a copy, since the serving task may add to the list while the caller walks
            // through it.
            get { lock (_requests) return _requests.ToArray(); }
        }

        private async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext c;
                // Closing the listener makes the pending wait throw, which is how this loop ends.
                try { c = await _listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
                // Noted before the reply is sent, whatever the method or path, so a client that
                // has its answer is already in the list.
                lock (_requests) _requests.Add($"{c.Request.HttpMethod} {c.Request.Url!.AbsolutePath}");
                string end = DateTime.UtcNow.AddDays(2).ToString("yyyy-MM-dd'T'HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
                string body = c.Request.Url!.AbsolutePath == "/current_events.json" ? $$"""{"id":7,"end":"{{end}}","type":"stars"}""" : "";
                var bytes = System.Text.Encoding.UTF8.GetBytes(body);
                c.Response.StatusCode = body.Length > 0 ? 200 : 404;
                await c.Response.OutputStream.WriteAsync(bytes);
                c.Response.Close();
            }
        }

        public void Dispose() => _listener.Close();
    }
}
