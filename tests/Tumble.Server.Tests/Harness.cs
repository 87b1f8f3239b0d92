using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Npgsql;
using Tumble.Server.Storage;

namespace Tumble.Server.Tests;

public enum Backend { Sqlite, Postgres }

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;
    public override DateTimeOffset GetUtcNow() => Now;
    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>Member numbers from a list, so a test can know which number a registration gets.</summary>
public sealed class ScriptedNumbers(params int[] script) : IMemberNumbers
{
    int _next;
    public int Next() => script[Interlocked.Increment(ref _next) - 1];
}

/// <summary>
/// A fresh place for one test's data: a temporary SQLite folder, or a schema of its own in the
/// PostgreSQL database that TUMBLE_TEST_POSTGRES names (the test is skipped without it).
/// </summary>
public sealed class TestDatabase : IAsyncDisposable
{
    public const string GameCode = "tumble";
    public Backend Backend { get; }
    public string DataDir { get; }
    public string? Postgres { get; }
    readonly string? _adminConnection;
    readonly string? _schema;

    TestDatabase(Backend backend)
    {
        Backend = backend;
        DataDir = Directory.CreateTempSubdirectory("tumble-server-test-").FullName;
        if (backend == Backend.Postgres)
        {
            _adminConnection = Environment.GetEnvironmentVariable("TUMBLE_TEST_POSTGRES");
            Skip.If(string.IsNullOrWhiteSpace(_adminConnection),
                "TUMBLE_TEST_POSTGRES is not set, so there is no PostgreSQL to test against (run-tests sets it)");
            _schema = "t_" + Guid.NewGuid().ToString("N")[..16];
            using (var c = new NpgsqlConnection(_adminConnection))
            {
                c.Open();
                using var cmd = new NpgsqlCommand($"CREATE SCHEMA {_schema}", c);
                cmd.ExecuteNonQuery();
            }
            Postgres = new NpgsqlConnectionStringBuilder(_adminConnection) { SearchPath = _schema, MaxPoolSize = 8 }.ConnectionString;
        }
    }

    public static TestDatabase Create(Backend backend) => new(backend);

    /// <summary>
    /// Options for a server on a free loopback port. The schedule is off so each test makes the
    /// events it needs. The rate limit stays on, high enough for a test's own requests; the tests
    /// that fire thousands of requests from one address turn it off where they say so.
    /// </summary>
    public ServerOptions Options(Action<ServerOptions>? tweak = null)
    {
        var o = new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = DataDir,
            Postgres = Postgres,
            GameCode = GameCode,
            Schedule = null,
            RateLimit = 1000,
            Quiet = true,
        };
        tweak?.Invoke(o);
        return o;
    }

    /// <summary>The same settings as command-line options, for a server in its own process.</summary>
    public List<string> Args(int groupSize, int rateLimit) =>
    [
        "serve", "--urls", "http://127.0.0.1:0", "--data-dir", DataDir, "--game-code", GameCode,
        "--group-size", groupSize.ToString(CultureInfo.InvariantCulture), "--rate-limit", rateLimit.ToString(CultureInfo.InvariantCulture), "--schedule", "off", "--quiet",
        .. Postgres is null ? Array.Empty<string>() : ["--postgres", Postgres],
    ];

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        if (_schema is not null)
        {
            await using var c = new NpgsqlConnection(_adminConnection);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA {_schema} CASCADE", c);
            await cmd.ExecuteNonQueryAsync();
        }
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

/// <summary>The game's side of the four exchanges, with forms written field by field in the game's order.</summary>
public sealed class GameClient : IDisposable
{
    public HttpClient Http { get; }

    public GameClient(Uri baseAddress, HttpMessageHandler? handler = null)
    {
        Http = new HttpClient(handler ?? new SocketsHttpHandler { UseProxy = false, MaxConnectionsPerServer = 2048 })
        {
            BaseAddress = baseAddress,
            Timeout = TimeSpan.FromSeconds(60),
        };
    }

    public readonly record struct Reply(HttpStatusCode Status, string Body, HttpResponseMessage Message);

    /// <summary>The secret of every membership this client registered, as the game keeps it.</summary>
    public System.Collections.Concurrent.ConcurrentDictionary<int, string> Secrets { get; } = new();

    public async Task<Reply> GetAsync(string path)
    {
        var r = await Http.GetAsync(path);
        return new Reply(r.StatusCode, await r.Content.ReadAsStringAsync(), r);
    }

    public async Task<Reply> PostAsync(string path, string form, string contentType = "application/x-www-form-urlencoded")
    {
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(form));
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        var r = await Http.PostAsync(path, content);
        var body = await r.Content.ReadAsStringAsync();
        if (path.EndsWith("register.php", StringComparison.Ordinal) && r.IsSuccessStatusCode)
        {
            using var json = System.Text.Json.JsonDocument.Parse(body);
            Secrets[json.RootElement.GetProperty("userid").GetInt32()] = json.RootElement.GetProperty("secret").GetString()!;
        }
        return new Reply(r.StatusCode, body, r);
    }

    public Task<Reply> RegisterAsync(long eventId, int score, string? name = null) =>
        PostAsync("tournament/register.php",
            $"g={TestDatabase.GameCode}&e={eventId}&s={score}" + (name is null ? "" : "&n=" + Uri.EscapeDataString(name)));

    public Task<Reply> UpdateAsync(int memberNo, long eventId, int score) =>
        PostAsync("tournament/update.php", $"i={memberNo}&g={TestDatabase.GameCode}&e={eventId}&s={score}&secret={Secrets.GetValueOrDefault(memberNo)}");

    public Task<Reply> StandingsAsync(long eventId, int group) => GetAsync($"results/event_{eventId}/group_{group}.json");

    public void Dispose() => Http.Dispose();
}

/// <summary>A server in a process of its own, for the tests that run two at once or kill one.</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    readonly Process _process;
    readonly StringBuilder _output;
    public Uri BaseAddress { get; }

    ServerProcess(Process process, Uri baseAddress, StringBuilder output)
    {
        _process = process;
        BaseAddress = baseAddress;
        _output = output;
    }

    static string ServerDll()
    {
        var here = Path.Combine(AppContext.BaseDirectory, "Tumble.Server.dll");
        if (File.Exists(Path.ChangeExtension(here, ".runtimeconfig.json"))) return here;
        throw new FileNotFoundException("Tumble.Server.dll with its runtimeconfig is not beside the tests", here);
    }

    public static async Task<ServerProcess> StartAsync(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ServerDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("TUMBLE_SERVER_POSTGRES");
        var p = Process.Start(psi)!;
        var output = new StringBuilder();
        var ready = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) { ready.TrySetException(new InvalidOperationException("server exited: " + output)); return; }
            lock (output) output.AppendLine(e.Data);
            if (e.Data.StartsWith("listening on ", StringComparison.Ordinal)) ready.TrySetResult(new Uri(e.Data["listening on ".Length..]));
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var uri = await ready.Task.WaitAsync(TimeSpan.FromSeconds(30));
        var server = new ServerProcess(p, uri, output);
        return server;
    }

    /// <summary>What the process wrote so far, standard output and error together.</summary>
    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    /// <summary>Sends SIGTERM (or <paramref name="signal"/>) and waits for the exit; returns the exit code and how long it took.</summary>
    public async Task<(int Exit, TimeSpan Took)> SignalAsync(int signal = 15, int waitSeconds = 60)
    {
        var started = Stopwatch.StartNew();
        if (kill(_process.Id, signal) != 0) throw new InvalidOperationException($"kill failed: {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()}");
        await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(waitSeconds));
        return (_process.ExitCode, started.Elapsed);
    }

    /// <summary>kill -9: no chance to flush or finish anything.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: false);
        _process.WaitForExit();
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
    }
}

public static class Backends
{
    public static TheoryData<Backend> Both => new() { Backend.Sqlite, Backend.Postgres };
}
