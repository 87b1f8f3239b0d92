/*
 * Declares the server's settings as option objects, each with its help, limits and default, and
 * turns a parse result into one checked ServerOptions. AddTo or AddStoreTo first registers the
 * options on a command; after parsing, Read collects the values, fills in defaults for options the
 * command did not take, and checks the result as a whole. Lookup goes by option object, so the
 * instance that registered the options must also read them. The set holds no parsed values, which
 * is why several commands can share one instance.
 */
using System.CommandLine;
using System.Net;
using Tumble.Commands;
using static Tumble.Commands.CommandLineParts;

namespace Tumble.Server;

/// <summary>
/// The server's settings as command-line options: the server takes them, and so does every
/// command that opens its store. A new setting is one option here and one line in <see cref="Read"/>.
/// </summary>
internal sealed class ServerOptionSet
{

    /// <summary>
    /// Source of most defaults below, so that the help and a plain new ServerOptions agree.
    /// </summary>
    static readonly ServerOptions Defaults = new();

    readonly Option<string> _urls = Text("--urls", "where to listen; ';' between several", "URLS", ServerOptions.DefaultUrls);
    // No default in the help: it would show this machine's folder; the description says where it is.
    readonly Option<string?> _dataDir = OptionalText("--data-dir", "folder of the SQLite file (default $XDG_DATA_HOME/tumble/server)", "DIR");
    /// <summary>
    /// Null when not given, which lets Read fall back to the environment variable; the option wins
    /// over it.
    /// </summary>
    readonly Option<string?> _postgres = OptionalText("--postgres",
        "use PostgreSQL instead of SQLite (or set TUMBLE_SERVER_POSTGRES, which keeps the password out of the process list)", "CONNECTION");
    readonly Option<string> _gameCode = Value("--game-code", "the code the game sends as \"g\"", "CODE", ServerOptions.DefaultGameCode,
        text => (text, text.Length == 0 ? "--game-code may not be empty" : null));
    readonly Option<int> _groupSize = WholeNumber("--group-size", "players per group for new events", 1, 100_000, Defaults.GroupSize);
    readonly Option<int> _rateLimit = WholeNumber("--rate-limit", "requests per second per client address, 0 turns it off", 0, 1_000_000, Defaults.RateLimit);
    /// <summary>
    /// This and the next two options become one ScoreRules in Read, in the order highest total,
    /// rate, burst. The first and last are both int, so swapping them there would still compile.
    /// </summary>
    readonly Option<int> _maxScore = WholeNumber("--max-score", "highest total a player may post", 0, int.MaxValue, Defaults.Scores.Max);
    readonly Option<double> _scoreRate = Number("--score-rate", "stars per second a player can plausibly earn", 0, 1_000_000, Defaults.Scores.StarsPerSecond);
    readonly Option<int> _scoreBurst = WholeNumber("--score-burst", "stars allowed on top of that rate", 0, int.MaxValue, Defaults.Scores.Burst);
    // Kept as typed ("off" is no schedule, and a parsed value may not be null); read in Read.
    readonly Option<string> _schedule = Value("--schedule",
        "recurring events, e.g. 48h/72h = a 48-hour event every 72 hours; \"off\" for none", "LEN/EVERY", "48h/48h",
        text => (text, ServerOptions.ReadSchedule(text).Error));
    /// <summary>
    /// Needs the default ServerOptions to have a schedule; with a null one, constructing this class
    /// would fail.
    /// </summary>
    readonly Option<string> _scheduleType = Value("--schedule-type", "type of the scheduled events", "TYPE", Defaults.Schedule!.Type,
        text => (text, text.Length is 0 or > 32 ? "--schedule-type wants 1 to 32 characters" : null));
    readonly Option<List<IPAddress>> _trustProxy = new("--trust-proxy")
    {
        Description = "believe X-Forwarded-For from this reverse proxy (e.g. one that terminates HTTPS), so the rate limit "
            + "counts players, not the proxy; may be given more than once",
        HelpName = "ADDRESS",
        DefaultValueFactory = _ => [],
        CustomParser = r =>
        {
            // Repeated options arrive as several tokens. A bad address adds an error and the loop
            // goes on, so "--trust-proxy x --trust-proxy y" reports both.
            var proxies = new List<IPAddress>();
            foreach (var token in r.Tokens)
            {
                if (IPAddress.TryParse(token.Value, out var ip)) proxies.Add(ip);
                else r.AddError($"--trust-proxy wants an IP address, not '{token.Value}'");
            }
            return proxies;
        },
    };
    readonly Option<bool> _quiet = Flag("--quiet", "log warnings only");
    readonly Option<int> _shutdownSeconds = WholeNumber("--shutdown-seconds",
        "on SIGTERM or SIGINT, how long the requests in flight may take to finish", 0, 3600, Defaults.ShutdownSeconds, "SECONDS");
    readonly Option<string?> _metricsUrls = OptionalText("--metrics-urls",
        "serve /metrics here to anyone (default: on --urls, to loopback and the operator's token only)", "URLS");
    readonly Option<string?> _adminTokenFile = OptionalText("--admin-token-file",
        "file holding the operator's token (default: admin-token in the data folder, made at first start)", "FILE");
    /// <summary>
    /// The match is exact, so "JSON" is refused; Read compares with "json" in the same way.
    /// </summary>
    readonly Option<string> _logFormat = Value("--log-format", "text, or json for one JSON object a line", "FORMAT", "text",
        text => (text, text is "text" or "json" ? null : $"--log-format wants text or json, not '{text}'"));

    /// <summary>
    /// A new option must be added to this array too. Left out, it would be unknown on the command
    /// line and Read would quietly use its default.
    /// </summary>
    public void AddTo(Command command)
    {
        foreach (var option in new Option[] { _urls, _dataDir, _postgres, _gameCode, _groupSize, _rateLimit, _maxScore, _scoreRate, _scoreBurst, _schedule, _scheduleType, _trustProxy, _quiet,
                     _shutdownSeconds, _metricsUrls, _adminTokenFile, _logFormat })
            command.Options.Add(option);
    }

    /// <summary>
    /// The options of a command that only opens the store (the event commands): where the
    /// database is, --quiet, and with <paramref name="groupSize"/> the size of new groups. The
    /// others keep their defaults in <see cref="Read"/>.
    /// </summary>
    public void AddStoreTo(Command command, bool groupSize = false)
    {
        // Adds --group-size only on request, as it means something only to a command that creates
        // events.
        foreach (var option in groupSize ? new Option[] { _dataDir, _postgres, _groupSize, _quiet } : new Option[] { _dataDir, _postgres, _quiet })
            command.Options.Add(option);
    }

    /// <summary>
    /// Expects a parse without errors, since the checks of the single options have run by then.
    /// Throws CannotRunException when there is no place for a database and UsageException when the
    /// settings as a whole have a problem.
    /// </summary>
    public ServerOptions Read(ParseResult r)
    {
        // A command that took only some of the options (AddStoreTo) reads the others' defaults.
        T GetValue<T>(Option<T> option)
        {
            // Searches from the command that was run up through its parents. For "event list"
            // under the server's root, --rate-limit is found on the root; in a tree that starts at
            // "event" no command has it and the default below is used.
            for (var c = r.CommandResult; c != null; c = c.Parent as System.CommandLine.Parsing.CommandResult)
                if (c.Command.Options.Contains(option)) return r.GetValue(option)!;
            // An option without a default yields null for text and false for a flag.
            return option.HasDefaultValue ? (T)option.GetDefaultValue()! : default!;
        }
        var env = Environment.GetEnvironmentVariable("TUMBLE_SERVER_POSTGRES");
        // The text passed the same parser as the option's check, so only the value is taken here;
        // null means "off", and then --schedule-type has no effect.
        var schedule = ServerOptions.ReadSchedule(GetValue(_schedule)!).Value;
        // A blank environment variable counts as unset, which leaves Postgres null and selects
        // SQLite. An unknown default folder becomes "" for the check that follows.
        var options = new ServerOptions
        {
            Urls = GetValue(_urls)!,
            DataDir = GetValue(_dataDir) ?? ServerOptions.DefaultDataDir() ?? "",
            Postgres = GetValue(_postgres) ?? (string.IsNullOrWhiteSpace(env) ? null : env),
            GameCode = GetValue(_gameCode)!,
            GroupSize = GetValue(_groupSize),
            RateLimit = GetValue(_rateLimit),
            Scores = new ScoreRules(GetValue(_maxScore), GetValue(_scoreRate), GetValue(_scoreBurst)),
            Schedule = schedule is null ? null : schedule with { Type = GetValue(_scheduleType)! },
            TrustedProxies = GetValue(_trustProxy)!,
            Quiet = GetValue(_quiet),
            ShutdownSeconds = GetValue(_shutdownSeconds),
            MetricsUrls = GetValue(_metricsUrls),
            AdminTokenFile = GetValue(_adminTokenFile),
            JsonLogs = GetValue(_logFormat) == "json",
        };
        // An empty folder matters only without PostgreSQL, and this message is for a folder that
        // was not given; an explicit empty --data-dir goes on to Problem().
        if (options.DataDir.Length == 0 && options.Postgres is null && GetValue(_dataDir) is null)
            throw new CannotRunException($"{Tumble.Folders.UserFolders.NoHome}; give the database's folder with --data-dir DIR, or --postgres");
        // Runs last because it looks at the finished object, not at one option.
        return options.Problem() is { } problem ? throw new UsageException(problem) : options;
    }

    /// <summary>Reads the server's options alone (no command word); unknown options are mistakes.</summary>
    public static ServerOptions Parse(IReadOnlyList<string> args)
    {
        // A set of its own, used both to register and to read, as the lookup by object requires.
        var set = new ServerOptionSet();
        var command = new Command("serve");
        set.AddTo(command);
        return set.Read(ParseOrThrow(command, args));
    }
}
