namespace Tumble.Server;

/// <summary>Every setting of the server; each one is also a command-line option.</summary>
public sealed class ServerOptions
{
    public const string DefaultUrls = "http://127.0.0.1:5180";
    public const string DefaultGameCode = "tumble";

    public string Urls { get; set; } = DefaultUrls;
    /// <summary>Empty when it was not given and there is no home folder to find the default in.</summary>
    public string DataDir { get; set; } = DefaultDataDir() ?? "";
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
    /// <summary>How long a stop may take to finish the requests in flight before they are cut off.</summary>
    public int ShutdownSeconds { get; set; } = 10;
    /// <summary>Where /metrics is served to anyone who reaches it; null: on the main addresses, to loopback and the operator.</summary>
    public string? MetricsUrls { get; set; }
    /// <summary>The file holding the operator's token; null: admin-token in <see cref="DataDir"/>, made at first start.</summary>
    public string? AdminTokenFile { get; set; }
    /// <summary>One JSON object a line in place of readable text.</summary>
    public bool JsonLogs { get; set; }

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
        if (ShutdownSeconds is < 0 or > 3600) return "the shutdown time must be from 0 to 3600 seconds";
        // A metrics address without its own port could not be told from the game's and would serve everything.
        if (MetricsUrls is { } m && Http.Health.MetricsPorts(m).Count != m.Split(';', StringSplitOptions.RemoveEmptyEntries).Length)
            return "--metrics-urls wants addresses with a port of their own, e.g. http://127.0.0.1:9180";
        if (Schedule is { } s && (s.Length <= TimeSpan.Zero || s.Every < s.Length)) return "the schedule's length must be positive and no longer than its period";
        return UrlsProblem(Urls) ?? DataDirProblem() ?? PostgresProblem();
    }

    /// <summary>Each address must be one Kestrel can listen on: told here, before the database is opened.</summary>
    static string? UrlsProblem(string urls)
    {
        var each = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (each.Length == 0) return "--urls needs at least one address, such as http://127.0.0.1:5180";
        foreach (var url in each)
        {
            // Kestrel's wildcard hosts are not valid in a URI; any host stands for them here.
            var parsable = url.Replace("://*", "://any", StringComparison.Ordinal).Replace("://+", "://any", StringComparison.Ordinal);
            if (!Uri.TryCreate(parsable, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
                || uri.Host.Length == 0 || uri.PathAndQuery != "/" || uri.UserInfo.Length > 0 || uri.Fragment.Length > 0)
                return $"--urls: '{url}' is not an address to listen on, such as http://127.0.0.1:5180";
        }
        return null;
    }

    string? DataDirProblem()
    {
        if (DataDir.Length == 0) return Postgres is null ? "--data-dir may not be empty" : null;
        return File.Exists(DataDir) ? $"--data-dir: '{DataDir}' is a file, not a folder" : null;
    }

    string? PostgresProblem()
    {
        if (Postgres is null) return null;
        try
        {
            _ = new Npgsql.NpgsqlConnectionStringBuilder(Postgres);
            return null;
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidOperationException)
        {
            // The text itself is never repeated: it may hold the password.
            return $"--postgres: the connection string does not parse ({e.Message})";
        }
    }

    /// <summary>$XDG_DATA_HOME/tumble/server (an absolute $XDG_DATA_HOME only), else under the home folder; null without one.</summary>
    public static string? DefaultDataDir() =>
        Tumble.Folders.UserFolders.Base("XDG_DATA_HOME", Path.Combine(".local", "share")) is { } root ? Path.Combine(root, "tumble", "server") : null;

    /// <summary>A schedule as "LENGTH/EVERY" (48h/72h), or "off"; the type is the default one until told.</summary>
    public static (EventSchedule? Value, string? Error) ReadSchedule(string text)
    {
        if (text is "off" or "none") return (null, null);
        var parts = text.Split('/');
        if (parts.Length != 2 || !Durations.TryParse(parts[0], out var length) || !Durations.TryParse(parts[1], out var every))
            return (null, $"--schedule wants LENGTH/EVERY such as 48h/72h, not '{text}'");
        if (length <= TimeSpan.Zero || every < length)
            return (null, "--schedule: the length must be positive and no longer than the period");
        return (new EventSchedule(length, every, "stars"), null);
    }
}
