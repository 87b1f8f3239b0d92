/*
 * Plays a batch of bot games in one headless host and writes a JSON line for each, then a summary
 * of results and timings. Run throws away a warm-up round, then hands each level and seed to
 * PlayOne, which sets up the save, the random source and the level before it loads the board.
 * PlayOne then loops: step a frame, wait until the board has opened, report the move that has
 * settled, then press, spend a booster or end the game. Its local functions share the game's
 * result, the last press and the two checkers.
 */
using System.Diagnostics;
using System.Globalization;
using Tumble.Game;
using Tumble.Platform;

namespace Tumble.Sim;

/// <summary>
/// Plays levels through the real board scene, frame by frame at 1/30 s, pressing cell centres as
/// a player would once the board is at rest.
/// </summary>
public static class PlayCommand
{
    /// <summary>
    /// 18,000 frames, ten minutes of game time at 1/30 s. The main loop tests it once a round, and
    /// a booster can add 62 frames within a round, so a game may end at up to 18,062.
    /// </summary>
    private const int FrameCap = 30 * 60 * 10;

    /// <summary>
    /// Returns 1 when a check found a violation or the record could not be saved, otherwise 0. Lost
    /// or timed-out games do not change the exit code.
    /// </summary>
    public static int Run(PlayOptions options, TextWriter output)
    {
        GameSetup.ResetStatics();
        using var host = new HeadlessHost(options.Seed, registerScenes: GameSetup.Register, recordInMemory: true);
        SaveManager.LoadPlayerData();
        // One unreported game of each level first (at most 50), so the figures measure the game and
        // not the runtime compiling its code.
        var quiet = options with { Trace = false, Check = false };
        for (int level = options.FirstLevel; level <= Math.Min(options.LastLevel, options.FirstLevel + 49); level++)
            PlayOne(host, level, options.Seed, quiet, TextWriter.Null, new List<long>());
        var results = new List<GameResult>();
        var frameTicks = new List<long>(1 << 16);
        var violations = 0;
        var wall = Stopwatch.StartNew();
        for (int level = options.FirstLevel; level <= options.LastLevel; level++)
            for (int g = 0; g < options.Games; g++)
            {
                // Seeds restart at every level: with seed 5 and three games, each level is played
                // with 5, 6 and 7. The seed printed with a game is thus enough to play it again
                // alone.
                var r = PlayOne(host, level, options.Seed + g, options, output, frameTicks);
                violations += r.Violations;
                results.Add(r);
                output.WriteLine(r.ToJson());
            }
        wall.Stop();
        string? unsaved = host.SaveRecord();

        // Sorted only now, because PlayOne reads the last entry as the frame just played. The
        // median, the 99th percentile and the maximum below are then plain lookups by position.
        frameTicks.Sort();
        double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        var heaviest = results.MaxBy(r => r.MaxFrameTicks)!;
        var heaviestPress = results.MaxBy(r => r.MaxPressTicks)!;
        output.WriteLine(JsonLine.Object(w =>
        {
            w.WriteBoolean("summary", true);
            w.WriteNumber("games", results.Count);
            w.WriteNumber("wins", results.Count(r => r.Result == "won"));
            // The prefix takes in both "stuck" and "stuck-shuffle-has-move", so the next figure is
            // a part of this one.
            w.WriteNumber("stuck", results.Count(r => r.Result.StartsWith("stuck", StringComparison.Ordinal)));
            w.WriteNumber("stuckWithShuffleMove", results.Count(r => r.Result == "stuck-shuffle-has-move"));
            w.WriteNumber("shuffled", results.Count(r => r.Shuffled));
            w.WriteNumber("medianPresses", Median(results.Select(r => r.Presses)));
            w.WriteNumber("medianFrames", Median(results.Select(r => r.Frames)));
            w.WriteRounded("wallSeconds", wall.Elapsed.TotalSeconds);
            w.WriteRounded("levelsPerSecond", results.Count / wall.Elapsed.TotalSeconds);
            w.WriteRounded("frameMedianMs", ms(frameTicks[frameTicks.Count / 2]));
            // The cast rounds down, so the index stays inside the list: 200 frames give index 198,
            // the second slowest.
            w.WriteRounded("frameP99Ms", ms(frameTicks[(int)(frameTicks.Count * 0.99)]));
            w.WriteRounded("frameMaxMs", ms(frameTicks[^1]));
            w.WriteNumber("heaviestFrameLevel", heaviest.Level);
            w.WriteRounded("dealFrameMedianMs", ms((long)Median(results.Select(r => (int)r.DealTicks))));
            w.WriteRounded("pressFrameMaxMs", ms(heaviestPress.MaxPressTicks));
            w.WriteNumber("pressFrameMaxGroup", heaviestPress.MaxPressGroup);
            w.WriteNumber("pressFrameMaxLevel", heaviestPress.Level);
            if (options.Check) w.WriteNumber("violations", violations);
            if (unsaved != null) w.WriteString("stopped", "the record could not be written: " + unsaved);
        }));
        return violations > 0 || unsaved != null ? 1 : 0;
    }


    /// <summary>
    /// The middle value, or the mean of the two middle ones: 3, 5, 8, 10 gives 6.5. Dividing by 2.0
    /// keeps the half, and an empty input gives 0.
    /// </summary>
    private static double Median(IEnumerable<int> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        if (v.Length == 0) return 0;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2.0;
    }

    private static GameResult PlayOne(HeadlessHost host, int level, int seed, PlayOptions options, TextWriter output, List<long> frameTicks)
    {
        // Must come before the level is prepared and the scene loaded, since the deal draws from
        // this source. Whatever earlier games drew then has no effect on this one.
        host.Engine.Random.Reseed(seed);
        var bot = new Bot(options.Bot, seed);
        // As after the menu's start-up: the level table is in use.
        LevelData.avaivableDatas = LevelData.datas.Length;
        SaveManager.currentLevel = level;
        SaveManager.playerData.coins = 1000;
        // Every game starts with the stock of a new player, so games do not depend on each other.
        SaveManager.playerData.bonuses = new[] { 3, 3, 3, 3 };
        // Prepared as the map prepares it, drawing what the map draws, so the deal is the one a player gets.
        var plan = LevelData.PrepareNextLevelData(level);
        // Kept from the plan for the checks after each move, because a win prepares the next level
        // and the prepared mode may then be another.
        var mode = plan.Mode;
        // Only the modes with a special goal deal and count special pieces.
        int specialObjects = plan.SpecialObjects ?? 0;
        host.LoadScene("Board");
        var gm = GameManager.instance!;
        var r = new GameResult { Level = level, Seed = seed };
        bool opened = false;
        (int x, int y)? lastPress = null;
        Bonus? lastBooster = null;
        int lastGroup = 0;

        bool first = true;
        var motion = new MotionCheck();
        var model = new ModelCheck();
        // Every step of a game goes through here, so no frame escapes the count or the timing. The
        // clock covers the host's step alone, not the checks. Motion is compared only after the
        // board has opened, which leaves out the deal.
        void Frame()
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            long dt = Stopwatch.GetTimestamp() - t0;
            frameTicks.Add(dt);
            r.Frames++;
            if (first) { r.DealTicks = dt; first = false; }
            if (dt > r.MaxFrameTicks) r.MaxFrameTicks = dt;
            if (options.Check && opened)
                foreach (var problem in motion.Step(gm)) Violation(problem);
        }

        void Violation(string problem)
        {
            // The move written below is the number of presses completed so far: a jump during the
            // two frames of the fifth press is reported as move 4, a fault found when it settles
            // as move 5.
            r.Violations++;
            output.WriteLine(JsonLine.Object(w =>
            {
                w.WriteString("violation", problem);
                w.WriteNumber("level", level);
                w.WriteNumber("seed", seed);
                w.WriteNumber("move", r.Presses);
            }));
        }

        // Reports a move once. The loop calls this on every frame at rest, and clearing lastPress
        // turns the later calls into nothing. When the rapid bot presses several times before the
        // board rests, they are reported together under the last press.
        void Settled()
        {
            if (lastPress == null) return;
            if (options.Trace) output.WriteLine(Trace(gm, r, lastPress.Value, lastBooster));
            if (options.Check)
            {
                foreach (var problem in Invariants.Check(gm, mode, specialObjects)) Violation(problem);
                foreach (var problem in model.Settled(gm, mode)) Violation(problem);
            }
            lastPress = null;
            lastBooster = null;
        }

        // Picks the bot's booster, waits for its overlay and presses its piece.
        bool UseBooster()
        {
            // Returns true when a booster was spent; on false the caller makes an ordinary press
            // in the same round.
            var stock = SaveManager.playerData.bonuses;
            var choice = bot.ChooseBooster(gm, stock);
            if (choice == null) return false;
            var (bonus, cube) = choice.Value;
            int before = stock[(int)bonus];
            gm.PickBonus(bonus);
            // A game-mode tip holds the booster bar away: play on with a press.
            if (!gm.usingBonus) return false;
            // Waits at most 60 frames, two seconds of game time, and then presses whether or not
            // loading has finished.
            for (int f = 0; f < 60 && gm.loadingBonus; f++) Frame();
            var at = Canvas(gm, cube._x, cube._y);
            lastPress = (cube._x, cube._y);
            lastBooster = bonus;
            // The model copy knows only plain presses, so it must make no prediction for this
            // move.
            model.Unpredicted();
            host.PointerDown(at);
            Frame();
            host.PointerUp(at);
            Frame();
            r.Presses++;
            r.BoosterUses[(int)bonus]++;
            if (options.Check)
            {
                if (gm.usingBonus) Violation($"booster mode still on after a {bonus} was used");
                if (stock[(int)bonus] != before - 1) Violation($"{bonus} count went from {before} to {stock[(int)bonus]} on one use");
            }
            return true;
        }

        while (true)
        {
            if (r.Frames >= FrameCap) { r.Result = "timeout"; break; }
            Frame();
            // Stays true once set: canPlay goes off again when the board closes, and the end of
            // the game must still be read then.
            if (gm.canPlay) opened = true;
            if (!opened) continue;
            // The first level's tutorial holds the board closed while its banner comes in.
            bool atRest = gm.fallingCount == 0 && gm.slidingCount == 0 && gm.sweepsRunning == 0 && !gm.isShuffling &&
                          !(gm.showTutorial && !gm.canPlay);
            // Comes before any new press, which would overwrite lastPress and the model's
            // prediction.
            if (atRest) Settled();
            // The rapid bot does not wait for the board to come to rest.
            if (gm.canPlay && (atRest || options.Bot == BotKind.Rapid))
            {
                if (atRest && options.Boosters && !gm.showTutorial && UseBooster()) continue;
                var cube = bot.Choose(gm);
                if (cube == null)
                {
                    if (!atRest) continue; // what still moves may make a group
                    r.Result = "closed";
                    break;
                }
                // Without a chosen group the press counts as a group of one.
                lastGroup = bot.ChosenGroup?.Count ?? 1;
                var at = Canvas(gm, cube._x, cube._y);
                lastPress = (cube._x, cube._y);
                if (options.Check)
                {
                    // The copy has to be taken before the pointer goes down, while the board still
                    // shows the state the press acts on. A press made while pieces move cannot be
                    // predicted.
                    if (atRest) model.Pressed(gm, mode, cube._x, cube._y);
                    else model.Unpredicted();
                }
                host.PointerDown(at);
                Frame();
                // The frame that took the pointer down, just added by Frame, so this is the cost
                // of handling the press.
                long pressTicks = frameTicks[^1];
                if (pressTicks > r.MaxPressTicks) { r.MaxPressTicks = pressTicks; r.MaxPressGroup = lastGroup; }
                host.PointerUp(at);
                Frame();
                r.Presses++;
                if (!atRest) r.PressesWhileMoving++;
                continue;
            }
            if (!atRest) continue;

            // The board closed itself at rest: the end-of-move decision has spoken.
            if (gm.won) { r.Result = "won"; break; }
            if (gm.lost) { r.Result = "stuck"; break; }
            // Ended but neither won nor lost means a shuffle is on offer, so this test has to
            // follow the other two.
            if (gm.levelEnded)
            {
                // The last chance is on offer (the game gives it 1000 coins): its shuffle leaves a move.
                if (options.Shuffle)
                {
                    // Bought as a player buys it: once the offer is up.
                    if (!gm.lastChanceContainer.ActiveSelf) continue;
                    r.Shuffled = true;
                    gm.UseLastChance();
                    continue;
                }
                r.Result = "stuck-shuffle-has-move";
                break;
            }
            r.Result = "closed";
            break;
        }
        r.TargetsLeft = gm.targetsToCollect;
        return r;
    }

    private static System.Numerics.Vector2 Canvas(GameManager gm, int x, int y) => gm.Geometry.CellToCanvas(x, y);

    private static string Trace(GameManager gm, GameResult r, (int x, int y) press, Bonus? booster)
    {
        return JsonLine.Object(w =>
        {
            w.WriteNumber("level", r.Level);
            w.WriteNumber("seed", r.Seed);
            w.WriteNumber("move", r.Presses);
            w.WriteNumbers("press", [press.x, press.y]);
            if (booster != null) w.WriteString("booster", booster.Value.ToString());
            w.WriteStartArray("board");
            foreach (var row in BoardPicture.Rows(gm)) w.WriteStringValue(row);
            w.WriteEndArray();
            w.WriteNumber("cubesLeft", gm.cubesLeft);
            w.WriteNumber("targetsToCollect", gm.targetsToCollect);
            w.WriteStartObject("targets");
            // Ordered by key so that the same board gives the same line.
            foreach (var (key, target) in gm._Targets.OrderBy(kv => kv.Key))
                w.WriteNumber(key.ToString(CultureInfo.InvariantCulture), target.cubeCount);
            w.WriteEndObject();
        });
    }

    private sealed class GameResult
    {
        /// <summary>
        /// Times are kept as raw Stopwatch ticks and turned into milliseconds only when written.
        /// </summary>
        public int Level, Seed, Presses, PressesWhileMoving, Frames, TargetsLeft, Violations;
        public long MaxFrameTicks, MaxPressTicks, DealTicks;
        public int MaxPressGroup;
        public bool Shuffled;
        public string Result = "";
        public int[] BoosterUses = new int[4];

        public string ToJson() => JsonLine.Object(w =>
        {
            w.WriteNumber("level", Level);
            w.WriteNumber("seed", Seed);
            w.WriteString("result", Result);
            w.WriteNumber("presses", Presses);
            if (PressesWhileMoving > 0) w.WriteNumber("pressesWhileMoving", PressesWhileMoving);
            w.WriteNumber("frames", Frames);
            w.WriteNumber("targetsLeft", TargetsLeft);
            w.WriteBoolean("shuffled", Shuffled);
            w.WriteStartObject("boosterUses");
            for (int b = 0; b < BoosterUses.Length; b++) w.WriteNumber(((Bonus)b).ToString(), BoosterUses[b]);
            w.WriteEndObject();
            w.WriteRounded("maxFrameMs", MaxFrameTicks * 1000.0 / Stopwatch.Frequency);
        });
    }
}
