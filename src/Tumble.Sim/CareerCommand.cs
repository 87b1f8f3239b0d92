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

    public static int Run(CareerOptions options, TextWriter output)
    {
        string? tempDir = null;
        string dir = options.DataDir ?? (tempDir = Path.Combine(Path.GetTempPath(), "tumble-career-" + Guid.NewGuid().ToString("N")));
        var clock = new ManualClock(DateTime.UtcNow);
        if (options.Server != null) BuildSettings.UseServer(options.Server);
        try
        {
            using var host = new HeadlessHost(options.Seed, clock, prefsFolder: dir, registerScenes: GameSetup.Register);
            return new Career(host, clock, options, output).Play();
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
        private MapPlayer? _map;
        // The board now being played was started from the map (not by the previous board's continue).
        private bool _fromMap;
        private MapPlayer Map => _map ??= new MapPlayer(host, Step, WaitForALife);

        public int Play()
        {
            host.LoadScene(GameSetup.FirstScene);
            Step();
            // Against a server the map first hears about the event (its popup may announce it) before the player moves on.
            AwaitTournament();
            for (int i = 0; i < 30 && options.Server != null; i++) Step();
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
                    if (level >= options.LastLevel) return Summary(0, null);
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
                $"{{\"event\":{op.id},\"running\":{(LiveOpsManager.tournamentOn ? "true" : "false")},\"score\":{op.score},\"group\":{op.groupId},\"member\":{op.event_user_id},\"rank\":{live.rank},\"members\":{live.liveOpData?.Count ?? 0}}}");
        }

        /// <summary>
        /// Against a server the answers come in real time: the career waits for those still out
        /// (at most a few seconds), as a player's game would get them while the player looks on.
        /// </summary>
        private void AwaitTournament()
        {
            if (options.Server == null) return;
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (EngineObject.Alive(LiveOpsManager.instance) && LiveOpsManager.instance!.RequestsInFlight > 0 && waited.Elapsed < TimeSpan.FromSeconds(20))
            {
                Step();
                Thread.Sleep(1);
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
            var s = new StringBuilder("{\"summary\":true")
                .Append(",\"played\":").Append(_played)
                .Append(",\"wins\":").Append(_wins)
                .Append(",\"losses\":").Append(_losses)
                .Append(",\"lastChances\":").Append(_lastChances)
                .Append(",\"frames\":").Append(_frames)
                .Append(",\"record\":").Append(Record(SaveManager.playerData));
            if (Tournament() is { } t) s.Append(",\"tournament\":").Append(t);
            if (stopped != null) s.Append(",\"stopped\":\"").Append(stopped).Append('"');
            s.Append('}');
            output.WriteLine(s.ToString());
            return code;
        }
    }
}
