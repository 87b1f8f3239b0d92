/*
 * Turns the load generator's arguments into a LoadOptions and passes it to LoadGenerator. An
 * instance holds the option objects that Build registers and Read looks up again, so a parse
 * result has to be read by the instance that built its command. Parse follows the same path but
 * stops at the options, without running the load.
 */
using System.CommandLine;
using System.Globalization;
using Tumble.Commands;
using static Tumble.Commands.CommandLineParts;

namespace Tumble.Server.Load;

/// <summary>"load": the load generator's options and the command that runs it.</summary>
internal sealed class LoadCommand
{
    /// <summary>
    /// Being static, this is set before the instance initialisers below take their defaults from
    /// it.
    /// </summary>
    static readonly LoadOptions Defaults = new();

    readonly Option<Uri> _url = Value("--url", "server to drive; must be on 127.0.0.1, ::1 or localhost", "URL", Defaults.Url, ReadUrl);
    readonly Option<int> _duration = WholeNumber("--duration", "how long to run, in seconds", 1, 600, (int)Defaults.Duration.TotalSeconds, "SECONDS");
    readonly Option<int> _concurrency = WholeNumber("--concurrency", "requests in flight", 1, 1024, Defaults.Concurrency);
    /// <summary>
    /// The option keeps the text; ReadMix runs here just for its error, and again in Read for the
    /// weights.
    /// </summary>
    readonly Option<string> _mix = Value("--mix", "weights of registrations, updates and standings downloads", "R:U:S", "1:8:1",
        text => (text, ReadMix(text).Error));
    readonly Option<int> _maxRequests = WholeNumber("--max-requests", "stop after this many requests", 1, 100_000_000, (int)Defaults.MaxRequests);
    readonly Option<int> _warmup = WholeNumber("--warmup",
        "registrations made before the clock starts, so updates and downloads have members and groups", 1, 100_000, Defaults.Warmup);
    readonly Option<int> _rate = WholeNumber("--rate", "requests per second in all, paced evenly; 0 = as fast as the server answers", 0, 1_000_000, Defaults.Rate);
    readonly Option<string> _gameCode = Text("--game-code", "the server's game code", "CODE", Defaults.GameCode);
    /// <summary>
    /// Null means the option was not given. The value is a long, yet anything above int.MaxValue is
    /// refused.
    /// </summary>
    readonly Option<long?> _eventId = Value<long?>("--event", "event to use (default: the running one the server announces)", "ID", null,
        text => long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n is >= 1 and <= int.MaxValue
            ? (n, null)
            : (null, $"--event wants a whole number from 1 to {int.MaxValue}, not '{text}'"));

    internal static Command Command() => new LoadCommand().Build();

    /// <summary>The load options alone (no command word), as the command reads them.</summary>
    internal static LoadOptions Parse(IReadOnlyList<string> args)
    {
        var set = new LoadCommand();
        return set.Read(ParseOrThrow(set.Build(), args));
    }

    Command Build()
    {
        var load = new Command("load", "drive a server on this machine with many simulated players")
        {
            _url, _duration, _concurrency, _mix, _maxRequests, _warmup, _rate, _gameCode, _eventId,
        };
        load.SetAction((r, _) => LoadGenerator.RunAsync(Read(r), r.InvocationConfiguration.Output));
        return load;
    }

    LoadOptions Read(ParseResult r) => new()
    {
        Url = r.GetValue(_url)!,
        Duration = TimeSpan.FromSeconds(r.GetValue(_duration)),
        Concurrency = r.GetValue(_concurrency),
        Mix = ReadMix(r.GetValue(_mix)!).Value,
        MaxRequests = r.GetValue(_maxRequests),
        Warmup = r.GetValue(_warmup),
        Rate = r.GetValue(_rate),
        GameCode = r.GetValue(_gameCode)!,
        EventId = r.GetValue(_eventId),
    };

    static (Uri Value, string? Error) ReadUrl(string text)
    {
        if (!Uri.TryCreate(text.EndsWith('/') ? text : text + "/", UriKind.Absolute, out var url) || url.Scheme is not ("http" or "https"))
            return (Defaults.Url, $"--url: '{text}' is not an http address");
        if (!LoadOptions.IsLoopback(url))
            return (Defaults.Url, "the load generator only drives servers on this machine (127.0.0.1, ::1, localhost)");
        return (url, null);
    }

    static ((int, int, int) Value, string? Error) ReadMix(string text)
    {
        var parts = text.Split(':');
        var weights = new int[3];
        // The length is tested first, since the lambda stores each parsed part in weights by its
        // index and a fourth part would overrun the array. Signs, blanks and empty parts fail, and
        // so does 1001.
        if (parts.Length != 3 || !parts.Select((p, i) => int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out weights[i]) && weights[i] <= 1000).All(ok => ok))
            return (Defaults.Mix, "--mix wants three weights such as 1:8:1");
        // "0:0:0" is well formed but leaves no kind of request to choose; a single zero, as in
        // "0:1:0", is accepted.
        if (weights.Sum() == 0) return (Defaults.Mix, "--mix: at least one weight must be above 0");
        return ((weights[0], weights[1], weights[2]), null);
    }
}
