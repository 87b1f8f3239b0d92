/*
 * Plays the game's tournament feature against a real server on loopback, and checks which server
 * addresses the career's options take. A test creates an event by operator command, seeds a stored
 * player, then runs careers whose JSON output is compared with the group file the server
 * publishes. The steps hang together through folders: operator commands act on the running server
 * through its data folder, and each later game host or career continues from the preferences an
 * earlier one wrote. So the event and the player must exist before a career starts, and the fixed
 * event id 1 relies on a fresh data folder.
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
    /// <summary>
    /// xunit builds a new instance for each test, so each test gets its own empty folders and its
    /// first event has id 1.
    /// </summary>
    private readonly string _serverData = Directory.CreateTempSubdirectory("tumble-e2e-server-").FullName;
    private readonly string _prefs = Directory.CreateTempSubdirectory("tumble-e2e-game-").FullName;
    private RunningServer _server = null!;
    private readonly HttpClient _others = new();

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port. The rate limit is raised far above the default
        // of 20, because one test polls every few milliseconds from the same address the game
        // uses.
        _server = await TournamentServer.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = _serverData,
            Schedule = null,
            RateLimit = 1000,
            Quiet = true,
        });
        // The real port is known only once the server has started, and the relative paths used
        // below resolve against this address.
        _others.BaseAddress = _server.BaseAddress;
    }

    public void Dispose() => _others.Dispose();

    /// <summary>
    /// The server stops before its folder is deleted. Each folder has its own try, so a file still
    /// in use neither fails the test nor keeps the other folder from being deleted.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        GameSetup.ResetStatics();
        foreach (var dir in new[] { _serverData, _prefs })
            try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs in this process on the running server's data folder and returns the exit code, 0 for
    /// success.
    /// </summary>
    private Task<int> ServerCommand(params string[] args) => Cli.RunAsync([.. args, "--data-dir", _serverData, "--quiet"]);

    /// <summary>
    /// Starts a new game on the same preferences folder, so it finds what the career stored. The
    /// server address is set after the statics are reset and before the menu loads. The caller
    /// disposes the host.
    /// </summary>
    private HeadlessHost StartGame(ManualClock clock)
    {
        GameSetup.ResetStatics();
        BuildSettings.UseServer(_server.BaseAddress.AbsoluteUri);
        var host = new HeadlessHost(clock: clock, prefsFolder: _prefs, registerScenes: GameSetup.Register);
        host.LoadScene("Menu");
        return host;
    }

    /// <summary>
    /// Replies arrive in real time while the game moves by frames, so each step is followed by a
    /// short sleep and the limit is 20 real seconds, whatever the game clock says. A condition that
    /// already holds costs no frame.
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
    /// Registers a competitor over plain HTTP, without the game, and returns the group the server
    /// chose. Each call makes a new member even though the name is the same, and the Greek name
    /// sends non-ASCII text through the form.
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
        // Scores of 10 and 4 lie on either side of the 9 the player will reach, so second of three
        // comes out only if the standings are ordered by score.
        int group = await OtherPlayer(eventId, 10);
        Assert.Equal(group, await OtherPlayer(eventId, 4));

        // Starts at the real time because the server's event does too; the clock is later moved 49
        // hours, past the 48-hour end.
        var clock = new ManualClock(DateTime.UtcNow);
        var seed = new HeadlessHost(clock: clock, prefsFolder: _prefs);
        var player = PlayerData.NewPlayer();
        player.level = 8;
        // One entry for each level already passed: level 8 gives seven entries of three stars.
        for (int i = 1; i < 8; i++) player.stars.Add(3);
        seed.Engine.Prefs!.SetString(SaveManager.PlayerDataKey, JsonRecord.ToJson(player));
        // Closed before the career opens the same folder.
        seed.Dispose();

        // Three wins through the real scenes, as the simulator's career plays them.
        var lines = new StringWriter();
        // Runs levels 8 to 10 in this process and writes one JSON object per line, the last being
        // the summary.
        int code = Tumble.Sim.CareerCommand.Run(new Tumble.Sim.CareerOptions(8, 10, _prefs, 3, Tumble.Sim.BotKind.Greedy, _server.BaseAddress.AbsoluteUri), lines);
        Assert.True(code == 0, lines.ToString());
        var played = lines.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).ToList();
        Assert.All(played, l => Assert.True(l.TryGetProperty("tournament", out _), l.ToString()));
        var tournament = played.Select(l => l.GetProperty("tournament")).ToList();
        // Every win posts a total three stars higher; a loss posts nothing.
        int total = 0;
        // The summary line is no played level, so it is left out of the running total.
        foreach (var l in played.Where(l => !l.TryGetProperty("summary", out _)))
        {
            if (l.GetProperty("result").GetString() == "won") total += 3;
            Assert.Equal(total, l.GetProperty("tournament").GetProperty("score").GetInt32());
        }
        // Without this the loop above would also pass for a career that won nothing; 9 means
        // exactly three wins.
        Assert.Equal(9, total);
        var last = tournament[^1];
        // The same group as the two competitors, so all three share one standings file.
        Assert.Equal((eventId, group), (last.GetProperty("event").GetInt32(), last.GetProperty("group").GetInt32()));
        int member = last.GetProperty("member").GetInt32();
        Assert.Equal(9, ServerScore(group, member));
        // Ranked from the downloaded standings: 10, then the player's 9, then 4.
        Assert.Equal((2, 3), (last.GetProperty("rank").GetInt32(), last.GetProperty("members").GetInt32()));
        // The membership's secret must stay out of the printed output, though the check on the
        // preferences below shows that one is stored.
        Assert.DoesNotContain("secret", lines.ToString(), StringComparison.Ordinal);
        var stored = JsonRecord.FromJson<LiveOp>(ReadPref(LiveOpsManager.LiveOpKey));
        Assert.NotEqual("", stored.secret);

        Assert.Equal(0, await ServerCommand("event", "end", eventId.ToString(CultureInfo.InvariantCulture)));

        // Two days later the game starts again: the event is over and the player registered in it.
        clock.Advance(TimeSpan.FromHours(49));
        var host = StartGame(clock);
        // The pattern is also false while the manager does not exist yet, so the wait can begin
        // before the scene has created it.
        RunUntil(host, () => LiveOpsManager.instance is { isClaiming: true }, "the end panel shows");
        var mm = MenuManager.instance!;
        Assert.True(mm.TournamentShowing && mm.tournamentEnd!.ActiveSelf);
        Assert.Equal(2, LiveOpsManager.instance!.rank);
        // Read before the panel is closed, because closing it pays the reward: 500 coins for
        // second place. It also removes both stored keys, so no membership remains to claim from.
        int coins = SaveManager.playerData.coins;
        mm.CloseTournament();
        Assert.Equal(coins + 500, SaveManager.playerData.coins);
        Assert.False(host.Engine.Prefs!.HasKey(LiveOpsManager.LiveOpKey));
        Assert.False(host.Engine.Prefs.HasKey(LiveOpsManager.LiveOpDataKey));
        Assert.False(LiveOpsManager.tournamentOn);
        host.Dispose();
    }

    [Fact]
    public async Task One_career_registers_posts_learns_of_an_early_end_and_collects_its_reward()
    {
        Assert.Equal(0, await ServerCommand("event", "create", "--start", "now", "--end", "+48h", "--type", "stars"));
        var seed = new HeadlessHost(prefsFolder: _prefs);
        var player = PlayerData.NewPlayer();
        player.level = 8;
        for (int i = 1; i < 8; i++) player.stars.Add(3);
        seed.Engine.Prefs!.SetString(SaveManager.PlayerDataKey, JsonRecord.ToJson(player));
        seed.Dispose();

        // The operator ends the event as soon as the player is in a group.
        var ender = Task.Run(async () =>
        {
            // Runs beside the career, which blocks the test's own thread. The group file answers
            // OK once the player is registered; after 30 seconds without it the result is -1,
            // which fails the check on the exit code.
            var cap = System.Diagnostics.Stopwatch.StartNew();
            while ((await _others.GetAsync("results/event_1/group_1.json")).StatusCode != System.Net.HttpStatusCode.OK)
            {
                if (cap.Elapsed > TimeSpan.FromSeconds(30)) return -1;
                await Task.Delay(5);
            }
            return await ServerCommand("event", "end", "1");
        });
        var lines = new StringWriter();
        // Levels 8 to 17 leave play after the early end, in which the career can learn of it and
        // claim.
        int code = Tumble.Sim.CareerCommand.Run(new Tumble.Sim.CareerOptions(8, 17, _prefs, 3, Tumble.Sim.BotKind.Greedy, _server.BaseAddress.AbsoluteUri), lines);
        Assert.Equal(0, await ender);
        Assert.True(code == 0, lines.ToString());

        var summary = System.Text.Json.JsonDocument.Parse(lines.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1]).RootElement;
        // Single fails on no claim as well as on a second one.
        var claimed = Assert.Single(summary.GetProperty("claimed").EnumerateArray());
        // Alone in the group: first place, 1000 coins.
        Assert.Equal((1, 0, 1000), (claimed.GetProperty("rank").GetInt32(), claimed.GetProperty("rewardType").GetInt32(), claimed.GetProperty("reward").GetInt32()));
        // With the reward claimed, the summary no longer reports a tournament, and the stored
        // membership is gone too.
        Assert.False(summary.TryGetProperty("tournament", out _));
        using var look = new HeadlessHost(prefsFolder: _prefs);
        Assert.False(look.Engine.Prefs!.HasKey(LiveOpsManager.LiveOpKey));
    }

    /// <summary>
    /// Opens a short-lived host just to read one stored value, and closes it before returning.
    /// </summary>
    private string ReadPref(string key)
    {
        using var host = new HeadlessHost(prefsFolder: _prefs);
        return host.Engine.Prefs!.GetString(key);
    }

    /// <summary>
    /// Ids and scores are parallel lists: with ids 1, 2, 3 and scores 10, 4, 9, member 3 is at
    /// index 2 and gets 9. An invalid or absent member gives -1, which cannot pass for a real
    /// total.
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
    /// <summary>
    /// Another scheme and text that is no address are refused; a port or a path is accepted and the
    /// text kept unchanged. Only the parsing runs, so nothing is contacted.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/", false)]
    [InlineData("not an address", false)]
    [InlineData("http://127.0.0.1:5180/", true)]
    [InlineData("https://tournaments.example/tumble/", true)]
    public void The_career_takes_only_an_http_or_https_server(string server, bool taken)
    {
        string[] args = { "--levels", "1-2", "--server", server };
        if (taken) Assert.Equal(server, Tumble.Sim.CareerOptions.Parse(args).Server);
        else Assert.Throws<Tumble.Commands.UsageException>(() => Tumble.Sim.CareerOptions.Parse(args));
    }
}

/// <summary>
/// Five players behind one address, each a career of its own (a process, as five machines would
/// be), against our server at its default rate limit; then the server ends the event early.
/// </summary>
public sealed class HouseholdEndToEndTests : IAsyncLifetime, IDisposable
{
    private const int Players = 5;
    /// <summary>
    /// Holds the server's folder and one for each player, so a single delete removes them all.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("tumble-e2e-household-").FullName;
    private RunningServer _server = null!;
    private readonly HttpClient _look = new();

    public async Task InitializeAsync()
    {
        // The server's defaults, the rate limit among them.
        _server = await TournamentServer.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = Path.Combine(_root, "server"),
            Schedule = null,
            Quiet = true,
        });
        // Pins the default this test depends on, so changing it fails here rather than quietly
        // altering what is tested.
        Assert.Equal(20, new ServerOptions().RateLimit);
        _look.BaseAddress = _server.BaseAddress;
    }

    public void Dispose() => _look.Dispose();

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        GameSetup.ResetStatics();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private string PlayerDir(int p) => Path.Combine(_root, "player" + p);

    /// <summary>Careers of all five players at once; the JSON lines of each.</summary>
    private List<List<System.Text.Json.JsonElement>> PlayAll(Func<int, string> levels)
    {
        // The simulator's assembly has to lie beside the tests' own for the processes to start.
        var sim = Path.Combine(AppContext.BaseDirectory, "Tumble.Sim.dll");
        // The ToList below starts all the processes before the first wait. Left lazy, each would
        // start only when the loop reached it, and the careers would run one after another.
        var runs = Enumerable.Range(0, Players).Select(p =>
        {
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { sim, "career", "--levels", levels(p), "--seed", (p + 1).ToString(CultureInfo.InvariantCulture), "--data-dir", PlayerDir(p), "--server", _server.BaseAddress.AbsoluteUri })
                psi.ArgumentList.Add(a);
            var process = System.Diagnostics.Process.Start(psi)!;
            // Both streams are read from the start, since a child that fills an unread pipe would
            // block and never exit.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            return (process, output, errors);
        }).ToList();
        var all = new List<List<System.Text.Json.JsonElement>>();
        foreach (var (process, output, errors) in runs)
        {
            Assert.True(process.WaitForExit(TimeSpan.FromMinutes(3)), "a career did not end");
            Assert.True(process.ExitCode == 0, output.Result + errors.Result);
            all.Add(output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).ToList());
            process.Dispose();
        }
        return all;
    }

    /// <summary>
    /// hasEvent is true when either the membership or the standings are still stored, so false
    /// means both are gone.
    /// </summary>
    private PlayerData StoredPlayer(int p, out bool hasEvent)
    {
        using var host = new HeadlessHost(prefsFolder: PlayerDir(p));
        hasEvent = host.Engine.Prefs!.HasKey(LiveOpsManager.LiveOpKey) || host.Engine.Prefs.HasKey(LiveOpsManager.LiveOpDataKey);
        return JsonRecord.FromJson<PlayerData>(host.Engine.Prefs.GetString(SaveManager.PlayerDataKey));
    }

    private LiveOpData Standings(int group) =>
        JsonRecord.FromJson<LiveOpData>(_look.GetStringAsync($"results/event_1/group_{group}.json").GetAwaiter().GetResult());

    [Fact]
    public async Task Five_players_on_one_address_end_with_the_server_s_totals_and_ranks_and_each_collects_the_reward_of_an_early_end_once()
    {
        Assert.Equal(0, await Cli.RunAsync(["event", "create", "--start", "now", "--end", "+48h", "--type", "stars", "--data-dir", Path.Combine(_root, "server"), "--quiet"]));
        for (int p = 0; p < Players; p++)
        {
            // Disposed at the end of each pass, so no host holds a player's folder when the
            // careers start.
            using var seed = new HeadlessHost(prefsFolder: PlayerDir(p));
            var player = PlayerData.NewPlayer();
            player.level = 8;
            for (int i = 1; i < 8; i++) player.stars.Add(3);
            seed.Engine.Prefs!.SetString(SaveManager.PlayerDataKey, JsonRecord.ToJson(player));
        }

        // Ten levels each, thirty stars at most: within what the server believes of play.
        var careers = PlayAll(_ => "8-17");
        var last = careers.Select(lines => lines[^1].GetProperty("tournament")).ToList();
        int group = last[0].GetProperty("group").GetInt32();
        Assert.All(last, t => Assert.Equal(group, t.GetProperty("group").GetInt32()));
        var standings = Standings(group);
        Assert.Equal(Players, standings.Count);
        for (int p = 0; p < Players; p++)
        {
            int member = last[p].GetProperty("member").GetInt32();
            int server = standings.users_scores[standings.users_ids.IndexOf(member)];
            // The career's own total and the part the server acknowledged must both equal the
            // published score, so no post was lost or left pending.
            Assert.Equal((server, server), (last[p].GetProperty("score").GetInt32(), last[p].GetProperty("acknowledged").GetInt32()));
        }

        // No career is running at this point, so each one learns of the end in its next game.
        Assert.Equal(0, await Cli.RunAsync(["event", "end", "1", "--data-dir", Path.Combine(_root, "server"), "--quiet"]));
        // Taken now, before the next game, as the baseline for the reward; it also gives the level
        // each player goes on from.
        var before = Enumerable.Range(0, Players).Select(p => StoredPlayer(p, out _)).ToList();

        // Their next game: one more level each, from wherever they are.
        var next = PlayAll(p => $"{before[p].level}-{before[p].level}");
        var final = Standings(group);
        // The extra level is played after the end and must not change any score.
        Assert.Equal(standings.users_scores, final.users_scores);
        // Both arrays are indexed by rank minus one: rank 1 is 1000 of type 0, coins, and rank 4
        // is 3 of type 1. Ranks past 10 get 25 coins.
        int[] amounts = { 1000, 500, 250, 3, 3, 3, 3, 3, 3, 3 }, types = { 0, 0, 0, 1, 1, 2, 2, 3, 3, 3 };
        for (int p = 0; p < Players; p++)
        {
            int member = last[p].GetProperty("member").GetInt32();
            // The expected rank is worked out from the server's final standings and then compared
            // with the rank the career claimed.
            LiveOpsManager.RankOrder(final, member, final.users_scores[final.users_ids.IndexOf(member)], out int serverRank);
            var claimed = Assert.Single(next[p][^1].GetProperty("claimed").EnumerateArray());
            Assert.Equal(serverRank, claimed.GetProperty("rank").GetInt32());
            int type = serverRank <= 10 ? types[serverRank - 1] : 0, amount = serverRank <= 10 ? amounts[serverRank - 1] : 25;
            Assert.Equal((type, amount), (claimed.GetProperty("rewardType").GetInt32(), claimed.GetProperty("reward").GetInt32()));

            var after = StoredPlayer(p, out bool hasEvent);
            Assert.False(hasEvent, "the event is forgotten");
            // Indexed by reward type. Type 0 is coins and takes the other branch, so the -1 is
            // never used as an index.
            int[] bonusOf = { -1, (int)Bonus.Mix, (int)Bonus.Bomb, (int)Bonus.Cube };
            // A bonus must grow by exactly the reward, so paying it twice would fail. Coins have
            // only a lower bound, which leaves room for coins earned in the level just played.
            if (type != 0) Assert.Equal(before[p].bonuses[bonusOf[type]] + amount, after.bonuses[bonusOf[type]]);
            else Assert.True(after.coins - before[p].coins >= amount, $"player {p} got {after.coins - before[p].coins} coins for rank {serverRank}");
        }
    }
}
