/*
 * Plays one tournament from discovery to reward against a real server on loopback. InitializeAsync
 * starts the server, and ServerCommand acts on the same data folder, so events it creates or ends
 * are the ones the server serves. The player's save passes from the seeding host to the career
 * simulator and on to the restarted game through one preferences folder. Order matters: the event
 * and the rival players must exist before the career runs, and the event must end before the game
 * starts again. A second, separate class checks which server addresses the career command accepts.
 */
extern alias server;
using System.Globalization;
using System.Net.Http.Json;
using Tumble.Game.Services;
using Tumble.Platform;
using server::Tumble.Server;

namespace Tumble.Game.Tests.Tournaments;

/// <summary>The game against our own tournament server on loopback, from discovery to the reward.</summary>
public sealed class ServerEndToEndTests : IAsyncLifetime, IDisposable
{
    private readonly string _serverData = Directory.CreateTempSubdirectory("tumble-e2e-server-").FullName;
    private readonly string _prefs = Directory.CreateTempSubdirectory("tumble-e2e-game-").FullName;
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body runs, hence the
    /// null-forgiving start value.
    /// </summary>
    private RunningServer _server = null!;
    private readonly HttpClient _others = new();

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so the real address is known only once the
        // server has started and must be read back from it.
        _server = await TournamentServer.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = _serverData,
            Schedule = null,
            RateLimit = 1000,
            Quiet = true,
        });
        // The relative paths in OtherPlayer and ServerScore resolve against this address;
        // HttpClient refuses a change to it after its first request.
        _others.BaseAddress = _server.BaseAddress;
    }

    public void Dispose() => _others.Dispose();

    /// <summary>
    /// The server stops before its data folder is deleted. A folder that can't be removed because
    /// of an IOException is left behind and doesn't fail the test.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        GameSetup.ResetStatics();
        foreach (var dir in new[] { _serverData, _prefs })
            try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private Task<int> ServerCommand(params string[] args) => Cli.RunAsync([.. args, "--data-dir", _serverData, "--quiet"]);

    private HeadlessHost StartGame(ManualClock clock)
    {
        // Statics from an earlier game are reset first, then the server address is set, so it is
        // in place when the menu scene loads. The caller disposes the host.
        GameSetup.ResetStatics();
        BuildSettings.UseServer(_server.BaseAddress.AbsoluteUri);
        var host = new HeadlessHost(clock: clock, prefsFolder: _prefs, registerScenes: GameSetup.Register);
        host.LoadScene("Menu");
        return host;
    }

    /// <summary>
    /// Limits the wait by 20 seconds of real time, not by a frame count, because the server's
    /// answers arrive in real time while the frames run; the short sleep gives them that time.
    /// </summary>
    private static void RunUntil(HeadlessHost host, Func<bool> condition, string what)
    {
        var cap = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (cap.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException(what);
            host.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Registers a rival with the given score and returns the group the server put it in. The Greek
    /// name takes non-ASCII text through the form encoding.
    /// </summary>
    private async Task<int> OtherPlayer(int eventId, int score)
    {
        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["g"] = "tumble", ["e"] = eventId.ToString(CultureInfo.InvariantCulture), ["s"] = score.ToString(CultureInfo.InvariantCulture), ["n"] = "Ελένη" });
        var reply = await _others.PostAsync("tournament/register.php", form);
        reply.EnsureSuccessStatusCode();
        return (await reply.Content.ReadFromJsonAsync<Dictionary<string, System.Text.Json.JsonElement>>())!["groupid"].GetInt32();
    }

    [Fact]
    public async Task A_career_of_wins_registers_posts_rising_scores_ranks_by_the_standings_and_collects_the_reward_after_the_end()
    {
        Assert.Equal(0, await ServerCommand("event", "create", "--start", "now", "--end", "+48h", "--type", "stars"));
        const int eventId = 1;
        // The scores 10 and 4 lie on either side of the 9 the player will reach, which makes rank
        // 2 of 3 the expected result.
        int group = await OtherPlayer(eventId, 10);
        Assert.Equal(group, await OtherPlayer(eventId, 4));

        // Starts at real time because the server's event starts "now"; from here the game's clock
        // moves only when advanced.
        var clock = new ManualClock(DateTime.UtcNow);
        // This host only writes the save, and is disposed before the career opens the same folder.
        // A level 8 player gets seven star entries, one for each level already passed.
        var seed = new HeadlessHost(clock: clock, prefsFolder: _prefs);
        var player = PlayerData.NewPlayer();
        player.level = 8;
        for (int i = 1; i < 8; i++) player.stars.Add(3);
        seed.Engine.Prefs!.SetString(SaveManager.PlayerDataKey, JsonRecord.ToJson(player));
        seed.Dispose();

        // Three wins through the real scenes, as the simulator's career plays them.
        var lines = new StringWriter();
        int code = Tumble.Sim.CareerCommand.Run(new Tumble.Sim.CareerOptions(8, 10, _prefs, 3, Tumble.Sim.BotKind.Greedy, _server.BaseAddress.AbsoluteUri), lines);
        Assert.True(code == 0, lines.ToString());
        var played = lines.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).ToList();
        Assert.All(played, l => Assert.True(l.TryGetProperty("tournament", out _), l.ToString()));
        var tournament = played.Select(l => l.GetProperty("tournament")).ToList();
        // Every win posts a total three stars higher; a loss posts nothing.
        int total = 0;
        // The summary line carries no result and is skipped. Three wins give 3, 6 and 9, and a
        // lost line must repeat the total before it.
        foreach (var l in played.Where(l => !l.TryGetProperty("summary", out _)))
        {
            if (l.GetProperty("result").GetString() == "won") total += 3;
            Assert.Equal(total, l.GetProperty("tournament").GetProperty("score").GetInt32());
        }
        Assert.Equal(9, total);
        var last = tournament[^1];
        Assert.Equal((eventId, group), (last.GetProperty("event").GetInt32(), last.GetProperty("group").GetInt32()));
        int member = last.GetProperty("member").GetInt32();
        Assert.Equal(9, ServerScore(group, member));
        // Ranked from the downloaded standings: 10, then the player's 9, then 4.
        Assert.Equal((2, 3), (last.GetProperty("rank").GetInt32(), last.GetProperty("members").GetInt32()));
        Assert.DoesNotContain("secret", lines.ToString(), StringComparison.Ordinal);
        // A stored secret that isn't empty gives the check above its meaning: there was one to
        // leak, and the output doesn't show it.
        var stored = JsonRecord.FromJson<LiveOp>(ReadPref(LiveOpsManager.LiveOpKey));
        Assert.NotEqual("", stored.secret);

        Assert.Equal(0, await ServerCommand("event", "end", eventId.ToString(CultureInfo.InvariantCulture)));

        // Two days later the game starts again: the event is over and the player registered in it.
        clock.Advance(TimeSpan.FromHours(49));
        var host = StartGame(clock);
        RunUntil(host, () => LiveOpsManager.instance is { isClaiming: true }, "the end panel shows");
        var mm = MenuManager.instance!;
        Assert.True(mm.TournamentShowing && mm.tournamentEnd!.ActiveSelf);
        Assert.Equal(2, LiveOpsManager.instance!.rank);
        // Read before the panel closes, since closing it pays the reward; the test then holds for
        // any balance the career left.
        int coins = SaveManager.playerData.coins;
        mm.CloseTournament();
        Assert.Equal(coins + 500, SaveManager.playerData.coins);
        Assert.False(host.Engine.Prefs!.HasKey(LiveOpsManager.LiveOpKey));
        Assert.False(host.Engine.Prefs.HasKey(LiveOpsManager.LiveOpDataKey));
        Assert.False(LiveOpsManager.tournamentOn);
        host.Dispose();
    }

    private string ReadPref(string key)
    {
        using var host = new HeadlessHost(prefsFolder: _prefs);
        return host.Engine.Prefs!.GetString(key);
    }

    /// <summary>
    /// Reads the score from the published group file, where ids and scores are parallel lists
    /// sharing an index. Returns -1 for an id that isn't positive or isn't listed. The path is
    /// fixed to event 1.
    /// </summary>
    private int ServerScore(int group, int member)
    {
        if (member <= 0) return -1;
        var body = _others.GetStringAsync($"results/event_1/group_{group}.json").GetAwaiter().GetResult();
        var data = JsonRecord.FromJson<LiveOpData>(body);
        int k = data.users_ids.IndexOf(member);
        return k < 0 ? -1 : data.users_scores[k];
    }
}

public sealed class CareerServerOptionTests
{
    [Theory]
    [InlineData("ftp://127.0.0.1/", false)]
    [InlineData("not an address", false)]
    [InlineData("http://127.0.0.1:5180/", true)]
    [InlineData("https://tournaments.example/tumble/", true)]
    public void The_career_takes_only_an_http_or_https_server(string server, bool taken)
    {
        // The level range is valid in each case, so only the server address decides between
        // acceptance and a UsageException.
        string[] args = { "--levels", "1-2", "--server", server };
        if (taken) Assert.Equal(server, Tumble.Sim.CareerOptions.Parse(args).Server);
        else Assert.Throws<Tumble.Commands.UsageException>(() => Tumble.Sim.CareerOptions.Parse(args));
    }
}
