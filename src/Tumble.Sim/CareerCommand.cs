using System.Numerics;
using System.Text;
using Tumble.Commands;
using Tumble.Game;
using Tumble.Game.Services;
using Tumble.Platform;

namespace Tumble.Sim;

/// <summary>
/// Plays a career through the real scenes and popups from the player's stored record: the game
/// starts on the map as it does for a player, a level is started from the map (its button, then
/// Play on the start-level popup), played on the board, and the sim presses what a player presses
/// on the end screens (continue after a win, the last chance when it is offered, the way back to
/// the map after a loss; closes the rate prompt and accepts the consent popup). A player without
/// lives waits for one to come back. One JSON line per level played, then a summary; the record
/// stays in the data folder.
/// </summary>
public static class CareerCommand
{
    /// <summary>A board that runs this long without ending has gone wrong.</summary>
    private const int BoardFrameCap = 30 * 60 * 15;
    /// <summary>Attempts at one level before the career gives up.</summary>
    private const int AttemptCap = 40;

    /// <summary>
    /// Plays the career; exit code 1 when the folder is another program's (nothing is read or
    /// written then) or the record could not be saved, each told on <paramref name="error"/>.
    /// </summary>
    public static int Run(CareerOptions options, TextWriter output, TextWriter? error = null)
    {
        error ??= Console.Error;
        string? tempDir = null;
        string dir = options.DataDir ?? (tempDir = Path.Combine(Path.GetTempPath(), "tumble-career-" + Guid.NewGuid().ToString("N")));
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"tumble-sim: --data-dir: the folder {dir} cannot be made ({e.Message})");
            return 1;
        }
        // A game window playing on this folder would lose its progress to the career's, or the other way round.
        var owner = DataFolderLock.Take(dir);
        if (owner.Refusal != null)
        {
            error.WriteLine($"tumble-sim: {owner.Refusal}");
            return 1;
        }
        using var held = owner.Lock;
        var clock = new ManualClock(DateTime.UtcNow);
        if (options.Server != null) BuildSettings.UseServer(options.Server);
        try
        {
            using var host = new HeadlessHost(options.Seed, clock, prefsFolder: dir, registerScenes: GameSetup.Register,
                recordsReadCleanly: StoredRecord.ReadsCleanly, recordInMemory: true);
            int code = new Career(host, clock, options, output).Play();
            // A career that could not keep its record has not played what it reports.
            if (options.DataDir != null && host.Engine.Prefs?.NotSavingReason is { } reason)
            {
                error.WriteLine($"tumble-sim: the record in {dir} was not saved: {reason}");
                return 1;
            }
            return code;
        }
        finally
        {
            if (tempDir != null)
            {
                try { Directory.Delete(tempDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
    }

    private sealed class Career(HeadlessHost host, ManualClock clock, CareerOptions options, TextWriter output)
    {
        private readonly Bot _bot = new(options.Bot, options.Seed);
        private int _played, _wins, _losses, _lastChances, _frames;
        // The end panels whose reward the player collected: event, rank and reward, as JSON.
        private readonly List<string> _claims = new();
        private MapPlayer? _map;
        // The board now being played was started from the map (not by the previous board's continue).
        private bool _fromMap;
        private MapPlayer Map => _map ??= new MapPlayer(host, Step, WaitForALife);

        public int Play()
        {
            host.LoadScene(GameSetup.FirstScene);
            Step();
            // Against a server the map first hears about the event (its popup may announce it, or
            // end it with a reward) before the player moves on.
            SettleOnMap(LevelWait);
            int unlocked = SaveManager.playerData.level;
            if (options.FirstLevel > unlocked)
                throw new UsageException($"level {options.FirstLevel} is not unlocked yet: the record is at level {unlocked}");
            // A brand-new player is already on the first board; anyone else starts from the map.
            if (GameManager.instance == null && !Launch(options.FirstLevel))
                return Summary(1, $"the map did not start level {options.FirstLevel}");

            int attempts = 0, level = SaveManager.currentLevel;
            while (true)
            {
                var gm = GameManager.instance;
                if (gm == null)
                {
                    // Back on the map after a loss: start the level again from there.
                    if (!Launch(level)) return Summary(1, $"the map did not start level {level}");
                    continue;
                }
                if (SaveManager.currentLevel != level) { level = SaveManager.currentLevel; attempts = 0; }
                var result = PlayBoard(gm) with { FromMap = _fromMap };
                _fromMap = false;
                _played++;
                attempts++;
                if (result.Won) _wins++; else if (result.Lost) _losses++;
                if (result.LastChance) _lastChances++;
                // Out of lives, a player waits at the loss popup until one comes back.
                if (result.Lost) result = result with { WaitedMinutes = WaitForALife() };
                // A player looks at the end screen while the score goes out and its answer comes in.
                AwaitTournament();
                output.WriteLine(result.ToJson());
                if (result.TimedOut) return Summary(1, "a board did not end");

                if (result.Won)
                {
                    if (level >= options.LastLevel) return Finish(gm);
                    PressWhenShown(gm.winContainer.Transform.GetChild(0), "Continue");
                }
                else
                {
                    if (attempts >= AttemptCap) return Summary(1, $"level {level} lost {attempts} times");
                    PressWhenShown(gm.loseContainer.Transform.GetChild(0), "Menu");
                }
                CloseRatePromptIfShown(gm);
            }
        }

        /// <summary>
        /// The career's end. Against a server the player goes back to the map and waits there, as
        /// long as <see cref="FinalWait"/> at most, for what is still to come: the answer to the
        /// last post or its retries, an end panel with its reward. A total the server never took
        /// fails the career.
        /// </summary>
        private int Finish(GameManager gm)
        {
            if (options.Server == null) return Summary(0, null);
            gm.GoBackToMenu();
            for (int i = 0; i < 300 && !EngineObject.Alive(MenuManager.instance); i++) Step();
            SettleOnMap(FinalWait);
            var live = LiveOpsManager.instance;
            // Refused for good or never answered: either way the server does not have it.
            if (EngineObject.Alive(live) && LiveOpsManager.tournamentOn && live!.liveOp is { } op && op.score > op.acknowledged)
                return Summary(1, FormattableString.Invariant($"the server has not acknowledged the total {op.score} (it has {op.acknowledged})"));
            return Summary(0, null);
        }

        /// <summary>
        /// On the map, waits (at most <paramref name="cap"/>) until nothing more is coming: no
        /// answer out, no retry of a total the server has not taken, no popup an answer opened
        /// (the steps close it, collecting an ended event's reward).
        /// </summary>
        private void SettleOnMap(TimeSpan cap)
        {
            if (options.Server == null) return;
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (waited.Elapsed < cap)
            {
                AwaitTournament(cap - waited.Elapsed, untilAcknowledged: true);
                for (int i = 0; i < 30; i++) Step();
                var live = LiveOpsManager.instance;
                if (!EngineObject.Alive(live)) return;
                bool busy = live!.RequestsInFlight > 0 || live.downloadingData || live.animating || MenuManager.instance is { TournamentShowing: true }
                    || (live.ScoreUnacknowledged && live.RetryPending);
                if (!busy) return;
            }
        }

        /// <summary>Starts a level from the map, as a player does.</summary>
        private bool Launch(int level)
        {
            if (!EngineObject.Alive(MenuManager.instance)) Step();
            _fromMap = Map.StartLevel(level);
            // Against a server a reply may open the tournament popup over the map in the middle of
            // the player's way to the level (later on a busy machine): close it and go again.
            for (int retry = 0; !_fromMap && options.Server != null && retry < 3; retry++)
            {
                AwaitTournament();
                // Each step closes the popup once it has finished popping in.
                for (int i = 0; i < 300 && MenuManager.instance is { TournamentShowing: true }; i++) Step();
                _fromMap = Map.StartLevel(level);
            }
            return _fromMap;
        }

        /// <summary>Lets the clock run until the lives clock gives one back; the minutes waited.</summary>
        private int WaitForALife()
        {
            var p = SaveManager.playerData;
            if (p.lives > 0) return 0;
            int period = SaveManager.lifeTime * 60;
            int wait = Math.Max(0, p.lifeTimestamp + period - SaveManager.GetTimestamp()) + 1;
            clock.Advance(TimeSpan.FromSeconds(wait));
            return (wait + 59) / 60;
        }

        private sealed record BoardResult(int Level, bool Won, bool Lost, bool LastChance, int Presses, int Frames, bool TimedOut)
        {
            public int WaitedMinutes { get; init; }
            public bool FromMap { get; init; }

            public string ToJson()
            {
                var p = SaveManager.playerData;
                var s = new StringBuilder("{\"level\":").Append(Level)
                    .Append(",\"result\":\"").Append(Won ? "won" : Lost ? "lost" : "timeout").Append('"')
                    .Append(",\"lastChance\":").Append(LastChance ? "true" : "false")
                    .Append(",\"presses\":").Append(Presses)
                    .Append(",\"frames\":").Append(Frames)
                    .Append(",\"from\":\"").Append(FromMap ? "map" : "board").Append('"');
                if (WaitedMinutes > 0) s.Append(",\"waitedMinutes\":").Append(WaitedMinutes);
                s.Append(",\"record\":").Append(Record(p));
                if (Tournament() is { } t) s.Append(",\"tournament\":").Append(t);
                s.Append('}');
                return s.ToString();
            }
        }

        /// <summary>The tournament as the game holds it (never the membership's secret); null while no event is loaded.</summary>
        private static string? Tournament()
        {
            var live = LiveOpsManager.instance;
            if (!EngineObject.Alive(live) || live!.liveOp is not { } op) return null;
            return FormattableString.Invariant(
                $"{{\"event\":{op.id},\"running\":{(LiveOpsManager.tournamentOn ? "true" : "false")},\"score\":{op.score},\"acknowledged\":{op.acknowledged},\"group\":{op.groupId},\"member\":{op.event_user_id},\"rank\":{live.rank},\"members\":{live.liveOpData?.Count ?? 0}}}");
        }

        /// <summary>How long, in real seconds, the career waits after a level for the answers still out.</summary>
        private static readonly TimeSpan LevelWait = TimeSpan.FromSeconds(20);
        /// <summary>How long, in real seconds, the career waits at its end for its total to be taken.</summary>
        private static readonly TimeSpan FinalWait = TimeSpan.FromSeconds(60);

        /// <summary>
        /// Against a server the answers come in real time: the career waits for those still out
        /// (at most <paramref name="cap"/>), as a player's game would get them while the player
        /// looks on. With <paramref name="untilAcknowledged"/> it also waits out the retries of a
        /// total the server has not taken; the game's clock then runs at the pace of the real one,
        /// so a pause the server asked for is a real pause.
        /// </summary>
        private void AwaitTournament(TimeSpan? cap = null, bool untilAcknowledged = false)
        {
            if (options.Server == null) return;
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (EngineObject.Alive(LiveOpsManager.instance) && waited.Elapsed < (cap ?? LevelWait))
            {
                var live = LiveOpsManager.instance!;
                bool answersOut = live.RequestsInFlight > 0;
                bool retrying = untilAcknowledged && live.ScoreUnacknowledged;
                if (!answersOut && !retrying) break;
                Step();
                Thread.Sleep(answersOut ? 1 : 1000 / 30);
            }
        }

        /// <summary>A player closes the tournament popup to get on with the map (collecting an ended event's reward).</summary>
        private void CloseTournamentIfShown()
        {
            var live = LiveOpsManager.instance;
            var menu = MenuManager.instance;
            if (!EngineObject.Alive(menu) || !menu!.TournamentShowing || !EngineObject.Alive(live) || live!.animating) return;
            var close = menu.tournamentContainer!.GetComponentsInChildren<Button>().FirstOrDefault(b => b.Name == (live.isClaiming ? "Collect" : "Close"));
            if (close == null) return;
            if (live.isClaiming) _claims.Add(FormattableString.Invariant($"{{\"event\":{live.liveOp?.id ?? 0},\"rank\":{live.rank},\"rewardType\":{live.rewardType},\"reward\":{live.reward}}}"));
            host.TapPixels(close.Transform.WorldRect.Center);
            _frames += 2;
        }

        private static string Record(PlayerData p) =>
            $"{{\"level\":{p.level},\"coins\":{p.coins},\"lives\":{p.lives},\"stars\":[{string.Join(",", p.stars)}]}}";

        /// <summary>Plays one board to its end: presses groups, buys the last chance when offered.</summary>
        private BoardResult PlayBoard(GameManager gm)
        {
            int level = SaveManager.currentLevel, presses = 0, frames = 0;
            bool lastChance = false;
            while (frames < BoardFrameCap)
            {
                if (gm.won || gm.lost) return new BoardResult(level, gm.won, gm.lost, lastChance, presses, frames, false);
                AcceptConsentIfAsked();
                bool atRest = gm.fallingCount == 0 && gm.slidingCount == 0 && !gm.isShuffling && gm.sweepsRunning == 0;
                if (gm.levelEnded && !gm.won && !gm.lost && gm.lastChanceContainer.ActiveSelf)
                {
                    // The offer is made only to a player who can pay; a player takes it.
                    frames += PressWhenShown(gm.lastChanceContainer.Transform.GetChild(0), "UseShuffle");
                    lastChance = true;
                    continue;
                }
                if (gm.canPlay && atRest)
                {
                    var cube = _bot.Choose(gm);
                    if (cube != null)
                    {
                        var at = gm.Geometry.CellToCanvas(cube._x, cube._y);
                        host.PointerDown(at);
                        Step();
                        host.PointerUp(at);
                        Step();
                        frames += 2;
                        presses++;
                        continue;
                    }
                }
                Step();
                frames++;
            }
            return new BoardResult(level, false, false, lastChance, presses, frames, true);
        }

        /// <summary>Waits for a popup to finish popping in, then presses one of its buttons; the frames it took.</summary>
        private int PressWhenShown(RectTransform popup, string button)
        {
            int frames = 0;
            while (!(popup.GameObject.ActiveInHierarchy && popup.LocalScale == Vector2.One) && frames < 300)
            {
                AcceptConsentIfAsked();
                Step();
                frames++;
            }
            // The stars and the last pop of a popup settle a moment after its panel.
            for (int i = 0; i < 10; i++, frames++) Step();
            var b = popup.GameObject.GetComponentsInChildren<Button>().First(x => x.Name == button);
            host.TapPixels(b.Transform.WorldRect.Center);
            _frames += 2;
            return frames + 2;
        }

        /// <summary>The rate prompt may stand in for the continue step: a player closes it.</summary>
        private void CloseRatePromptIfShown(GameManager gm)
        {
            if (GameManager.instance != gm || !EngineObject.Alive(gm.rateManager) || !gm.rateManager.GameObject.ActiveSelf) return;
            PressWhenShown(gm.rateManager.Transform.GetChild(0), "Close");
        }

        private void AcceptConsentIfAsked()
        {
            var consent = GameObject.Find(GDPRManager.ObjectName)?.GetComponent<GDPRManager>();
            if (consent == null || !EngineObject.Alive(consent.popup)) return;
            var accept = consent.popup!.GetComponentInChildren<Button>();
            if (accept == null) return;
            host.TapPixels(accept.Transform.WorldRect.Center);
            _frames += 2;
        }

        private void Step()
        {
            host.Step();
            _frames++;
            // The consent popup comes a moment after each scene opens, over whatever is there (on a
            // slow machine the map is still being walked): a player answers it wherever it shows.
            AcceptConsentIfAsked();
            if (options.Server != null) CloseTournamentIfShown();
        }

        private int Summary(int code, string? stopped)
        {
            AwaitTournament();
            // The record is kept in memory while the career runs and written here, once.
            if (host.SaveRecord() is { } unsaved)
            {
                code = 1;
                stopped = (stopped == null ? "" : stopped + "; ") + "the record could not be written: " + unsaved;
            }
            var s = new StringBuilder("{\"summary\":true")
                .Append(",\"played\":").Append(_played)
                .Append(",\"wins\":").Append(_wins)
                .Append(",\"losses\":").Append(_losses)
                .Append(",\"lastChances\":").Append(_lastChances)
                .Append(",\"frames\":").Append(_frames)
                .Append(",\"record\":").Append(Record(SaveManager.playerData));
            if (Tournament() is { } t) s.Append(",\"tournament\":").Append(t);
            if (_claims.Count > 0) s.Append(",\"claimed\":[").Append(string.Join(",", _claims)).Append(']');
            if (stopped != null) s.Append(",\"stopped\":\"").Append(System.Text.Json.JsonEncodedText.Encode(stopped).ToString()).Append('"');
            s.Append('}');
            output.WriteLine(s.ToString());
            return code;
        }
    }
}
