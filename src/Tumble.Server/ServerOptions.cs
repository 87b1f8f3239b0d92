using System.Globalization;

namespace Tumble.Server;

/// <summary>How often scheduled events start and how long each runs.</summary>
public sealed record EventSchedule(TimeSpan Length, TimeSpan Every, string Type)
{
    public override string ToString() =>
        $"{Durations.Format(Length)}/{Durations.Format(Every)} ({Type})";
}

/// <summary>Limits on the scores players post.</summary>
/// <param name="Max">No total above this is taken.</param>
/// <param name="StarsPerSecond">The fastest a player can plausibly earn stars.</param>
/// <param name="Burst">Slack on top of the rate: clocks differ and a post may carry wins whose own posts were lost.</param>
public sealed record ScoreRules(int Max, double StarsPerSecond, int Burst)
{
    /// <summary>The most a score may have grown over <paramref name="elapsed"/>.</summary>
    public long AllowedRise(TimeSpan elapsed)
    {
        var seconds = Math.Max(0, elapsed.TotalSeconds);
        var rise = Burst + StarsPerSecond * seconds;
        return rise >= Max ? Max : (long)Math.Floor(rise);
    }
}

/// <summary>Every setting of the server; each one is also a command-line option.</summary>
public sealed class ServerOptions
{
    public const string DefaultUrls = "http://127.0.0.1:5180";
    public const string DefaultGameCode = "tumble";

    public string Urls { get; set; } = DefaultUrls;
    public string DataDir { get; set; } = DefaultDataDir();
    /// <summary>PostgreSQL connection string; null means the SQLite file in <see cref="DataDir"/>.</summary>
    public string? Postgres { get; set; }
    public string GameCode { get; set; } = DefaultGameCode;
    public int GroupSize { get; set; } = 50;
    /// <summary>Requests per second per client address (burst of twice that); 0 turns the limit off.</summary>
    public int RateLimit { get; set; } = 20;
    public ScoreRules Scores { get; set; } = new(Max: 100_000, StarsPerSecond: 0.3, Burst: 30);
    /// <summary>Null: events only come from the event command.</summary>
    public EventSchedule? Schedule { get; set; } = new(TimeSpan.FromHours(48), TimeSpan.FromHours(48), "stars");
    /// <summary>Reverse proxies whose X-Forwarded-For header names the real client; nobody else's is believed.</summary>
    public List<System.Net.IPAddress> TrustedProxies { get; set; } = [];
    public bool Quiet { get; set; }

    public string SqlitePath => Path.Combine(DataDir, "tumble-server.db");

    /// <summary>
    /// What is wrong with these settings, or null. A rate that is not a finite number, say,
    /// would start a server that then refuses every score.
    /// </summary>
    public string? Problem()
    {
        if (GroupSize is < 1 or > 100_000) return "the group size must be from 1 to 100000";
        if (RateLimit is < 0 or > 1_000_000) return "the rate limit must be from 0 to 1000000";
        if (Scores.Max < 0) return "the highest score may not be negative";
        if (!double.IsFinite(Scores.StarsPerSecond) || Scores.StarsPerSecond is < 0 or > 1_000_000) return "the score rate must be a number from 0 to 1000000";
        if (Scores.Burst < 0) return "the score burst may not be negative";
        if (GameCode.Length == 0) return "the game code may not be empty";
        if (Schedule is { } s && (s.Length <= TimeSpan.Zero || s.Every < s.Length)) return "the schedule's length must be positive and no longer than its period";
        return null;
    }

    public static string DefaultDataDir()
    {
        var root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "tumble", "server");
    }

    public const string OptionsHelp = """
          --urls URLS             where to listen (default http://127.0.0.1:5180; ';' between several)
          --data-dir DIR          folder of the SQLite file (default $XDG_DATA_HOME/tumble/server)
          --postgres CONNECTION   use PostgreSQL instead of SQLite (or set TUMBLE_SERVER_POSTGRES,
                                  which keeps the password out of the process list)
          --game-code CODE        the code the game sends as "g" (default tumble)
          --group-size N          players per group for new events (default 50)
          --rate-limit N          requests per second per client address, 0 turns it off (default 20)
          --max-score N           highest total a player may post (default 100000)
          --score-rate X          stars per second a player can plausibly earn (default 0.3)
          --score-burst N         stars allowed on top of that rate (default 30)
          --schedule LEN/EVERY    recurring events, e.g. 48h/72h = a 48-hour event every 72 hours;
                                  "off" for none (default 48h/48h)
          --schedule-type TYPE    type of the scheduled events (default stars)
          --trust-proxy ADDRESS   believe X-Forwarded-For from this reverse proxy (e.g. one that
                                  terminates HTTPS), so the rate limit counts players, not the proxy;
                                  may be given more than once
          --quiet                 log warnings only
        """;

    /// <summary>Reads the server options from <paramref name="args"/>; unknown options are errors.</summary>
    public static ServerOptions Parse(ArgReader args)
    {
        var o = new ServerOptions();
        var env = Environment.GetEnvironmentVariable("TUMBLE_SERVER_POSTGRES");
        if (!string.IsNullOrWhiteSpace(env)) o.Postgres = env;
        var scheduleType = "stars";
        string? schedule = null;
        int max = o.Scores.Max, burst = o.Scores.Burst;
        double rate = o.Scores.StarsPerSecond;
        while (args.Next() is { } name)
        {
            switch (name)
            {
                case "--urls": o.Urls = args.Value(name); break;
                case "--data-dir": o.DataDir = args.Value(name); break;
                case "--postgres": o.Postgres = args.Value(name); break;
                case "--game-code": o.GameCode = args.Value(name); break;
                case "--group-size": o.GroupSize = args.WholeNumber(name, 1, 100_000); break;
                case "--rate-limit": o.RateLimit = args.WholeNumber(name, 0, 1_000_000); break;
                case "--max-score": max = args.WholeNumber(name, 0, int.MaxValue); break;
                case "--score-rate": rate = args.Number(name, 0, 1_000_000); break;
                case "--score-burst": burst = args.WholeNumber(name, 0, int.MaxValue); break;
                case "--schedule": schedule = args.Value(name); break;
                case "--schedule-type": scheduleType = args.Value(name); break;
                case "--trust-proxy":
                    var proxy = args.Value(name);
                    if (!System.Net.IPAddress.TryParse(proxy, out var ip)) throw new UsageException($"--trust-proxy wants an IP address, not '{proxy}'");
                    o.TrustedProxies.Add(ip);
                    break;
                case "--quiet": o.Quiet = true; break;
                default: throw new UsageException($"unknown option {name}");
            }
        }
        if (o.GameCode.Length == 0) throw new UsageException("--game-code may not be empty");
        if (scheduleType.Length is 0 or > 32) throw new UsageException("--schedule-type wants 1 to 32 characters");
        o.Scores = new ScoreRules(max, rate, burst);
        o.Schedule = schedule is null
            ? o.Schedule! with { Type = scheduleType }
            : ParseSchedule(schedule, scheduleType);
        if (o.Problem() is { } problem) throw new UsageException(problem);
        return o;
    }

    public static EventSchedule? ParseSchedule(string text, string type)
    {
        if (text is "off" or "none") return null;
        var parts = text.Split('/');
        if (parts.Length != 2 || !Durations.TryParse(parts[0], out var length) || !Durations.TryParse(parts[1], out var every))
            throw new UsageException($"--schedule wants LENGTH/EVERY such as 48h/72h, not '{text}'");
        if (length <= TimeSpan.Zero || every < length)
            throw new UsageException("--schedule: the length must be positive and no longer than the period");
        return new EventSchedule(length, every, type);
    }
}

/// <summary>Durations written as 90s, 30m, 48h or 7d.</summary>
public static class Durations
{
    public static bool TryParse(string text, out TimeSpan value)
    {
        value = default;
        if (text.Length < 2) return false;
        if (!long.TryParse(text.AsSpan(0, text.Length - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return false;
        if (n > 100_000) return false;
        value = text[^1] switch
        {
            's' => TimeSpan.FromSeconds(n),
            'm' => TimeSpan.FromMinutes(n),
            'h' => TimeSpan.FromHours(n),
            'd' => TimeSpan.FromDays(n),
            _ => TimeSpan.MinValue,
        };
        return value != TimeSpan.MinValue;
    }

    public static string Format(TimeSpan t) =>
        t.TotalDays == Math.Floor(t.TotalDays) ? $"{t.TotalDays}d" :
        t.TotalHours == Math.Floor(t.TotalHours) ? $"{t.TotalHours}h" :
        t.TotalMinutes == Math.Floor(t.TotalMinutes) ? $"{t.TotalMinutes}m" : $"{(long)t.TotalSeconds}s";
}
