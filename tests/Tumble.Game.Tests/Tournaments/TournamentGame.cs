using Tumble.Platform;

namespace Tumble.Game.Tests.Tournaments;

/// <summary>
/// A headless game against a scripted event store and tournament server, with a player of a
/// chosen level and, when given, a stored membership, started on the map.
/// </summary>
public sealed class TournamentGame : IDisposable
{
    public const string Discovery = "current_events.json";
    public const string Register = "tournament/register.php";
    public const string Update = "tournament/update.php";

    /// <summary>Noon on the first of January 2026, the headless clock's start.</summary>
    public static readonly DateTime Start = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
    public static string In(TimeSpan fromStart) => (Start + fromStart).ToString("yyyy-MM-dd'T'HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
    public static readonly string RunningEnd = In(TimeSpan.FromHours(48));

    public TestGame Game { get; }
    public ScriptedWeb Web { get; } = new();
    public HeadlessHost Host => Game.Host;
    public PreferencesStore Prefs => Game.Prefs;
    public LiveOpsManager Live => LiveOpsManager.instance!;

    public TournamentGame(int level = 8, LiveOp? stored = null, LiveOpData? standings = null)
    {
        Game = new TestGame();
        // Consent given before: its popup would come up over the map a moment after it opens, at
        // a time that depends on how fast the replies came, and take the keys and presses there.
        Prefs.SetInt(Tumble.Game.Services.GDPRManager.ConsentKey, 1);
        var player = PlayerData.NewPlayer();
        player.level = level;
        for (int i = 1; i < level; i++) player.stars.Add(3);
        Prefs.SetString(SaveManager.PlayerDataKey, JsonRecord.ToJson(player));
        if (stored != null)
        {
            if (stored.server.Length == 0) stored.server = Tumble.Game.Services.BuildSettings.EventStoreAddress;
            Prefs.SetString(LiveOpsManager.LiveOpKey, JsonRecord.ToJson(stored));
        }
        if (standings != null) Prefs.SetString(LiveOpsManager.LiveOpDataKey, JsonRecord.ToJson(standings));
    }

    /// <summary>Opens the map and runs its first frames, the tournament controller's first one among them.</summary>
    public TournamentGame OnMap(int frames = 2)
    {
        Host.LoadScene("Menu");
        Host.RunFrames(frames);
        return this;
    }

    /// <summary>A stored membership; a registered one has its score acknowledged unless told otherwise.</summary>
    public static LiveOp Event(int id = 12, string? end = null, int score = 0, int group = 0, int member = 0, string secret = "", int? acknowledged = null) =>
        new()
        {
            id = id, end = end ?? RunningEnd, type = "stars", score = score, groupId = group, event_user_id = member,
            secret = member > 0 ? (secret.Length > 0 ? secret : "s-" + member) : "",
            acknowledged = acknowledged ?? (member > 0 ? score : 0),
        };

    public static string DiscoveryBody(int id = 12, string? end = null) => $$"""{"id":{{id}},"end":"{{end ?? RunningEnd}}","type":"stars"}""";

    /// <summary>A group file: the members' ids, names and scores.</summary>
    public static string StandingsBody(int eventId, params (int Id, string Name, int Score)[] members)
    {
        var data = new LiveOpData { id = eventId };
        foreach (var (id, name, score) in members)
        {
            data.users_ids.Add(id);
            data.users_names.Add(name);
            data.users_scores.Add(score);
            data.quillfen_ids.Add("");
            data.fb_ids.Add("");
        }
        return JsonRecord.ToJson(data);
    }

    /// <summary>A group file from a server that also tells the event's current end.</summary>
    public static string StandingsBodyEnding(int eventId, string end, params (int Id, string Name, int Score)[] members)
    {
        var data = Tumble.Platform.JsonRecord.FromJson<LiveOpData>(StandingsBody(eventId, members));
        data.end = end;
        return Tumble.Platform.JsonRecord.ToJson(data);
    }

    public static string StandingsPath(int eventId, int group) => $"results/event_{eventId}/group_{group}.json";

    /// <summary>
    /// Runs frames, letting the background requests finish in real time, until the condition holds.
    /// Before each frame it gives a reply a little real time to come in, so a slow machine spends
    /// fewer game frames (and game seconds) waiting for the same reply.
    /// </summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Host.Step();
            for (int wait = 0; wait < 20 && !condition(); wait++) Thread.Sleep(1);
        }
        if (!condition()) throw new TimeoutException("condition not met");
    }

    /// <summary>Runs frames for a while so that any request already sent has its answer applied.</summary>
    public void Settle(int frames = 40)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>A win on the board as the level end reports it: the stars, then the store and post.</summary>
    public GameManager Win(GameManager? board = null, int stars = 3)
    {
        board ??= GameManager.instance ?? Game.OpenBoard(SaveManager.playerData.level);
        if (LiveOpsManager.tournamentOn)
        {
            Live.AddStar(stars);
            Live.SaveAndSendScore(board);
        }
        return board;
    }

    public LiveOp? StoredLiveOp => Prefs.HasKey(LiveOpsManager.LiveOpKey) ? JsonRecord.FromJson<LiveOp>(Prefs.GetString(LiveOpsManager.LiveOpKey)) : null;

    public void Dispose()
    {
        Game.Dispose();
        Web.Dispose();
    }
}
