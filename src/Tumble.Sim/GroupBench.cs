/*
 * Measures frame times on one headless host that all runs share. Each run loads the board again,
 * gives every piece the same type, taps a corner and times the step that handles the tap, then
 * times the following steps one by one and keeps the slowest. The times of the runs after the
 * warm-up are sorted and written as one JSON line.
 */
using System.Diagnostics;
using System.Globalization;
using Tumble.Game;
using Tumble.Platform;

namespace Tumble.Sim;

/// <summary>
/// The heaviest press there is: every piece of an 11 × 9 board one colour, pressed at once. Times
/// the frame of the press and the worst frame of the three seconds after it.
/// </summary>
public static class GroupBench
{
    public const int Level = 21; // 11 rows, 9 columns

    /// <summary>
    /// Needs at least one run, since the figures at the end index into the sorted lists.
    /// </summary>
    public static int Run(int runs, TextWriter output)
    {
        GameSetup.ResetStatics();
        using var host = new HeadlessHost(1, registerScenes: GameSetup.Register);
        SaveManager.LoadPlayerData();
        var press = new List<double>();
        var after = new List<double>();
        // These runs are played in full but not recorded, so first-time costs such as JIT
        // compilation stay out of the figures.
        const int warmUp = 10;
        for (int run = 0; run < runs + warmUp; run++)
        {
            LevelData.avaivableDatas = LevelData.datas.Length;
            SaveManager.currentLevel = Level;
            LevelData.PrepareNextLevelData(Level);
            host.LoadScene("Board");
            var gm = GameManager.instance!;
            host.RunUntil(() => gm.canPlay, 200);
            foreach (var c in gm._Grid) c._cube!._type = 0;
            var corner = gm.Geometry.CellToCanvas(0, 0);
            host.Engine.Input.TapBetweenFrames(host.CanvasToScreen(corner));
            // The clock starts after the tap is queued, so only the step itself is timed.
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            double pressMs = Ms(Stopwatch.GetTimestamp() - t0);
            // A smaller group would make the timing meaningless, so the bench stops instead of
            // reporting it.
            if (gm.checkedCubes.Count != gm._X * gm._Y)
                throw new InvalidOperationException($"the press found {gm.checkedCubes.Count} pieces, not the whole board");
            double worst = 0;
            for (int f = 0; f < 90; f++)
            {
                long a = Stopwatch.GetTimestamp();
                host.Step();
                worst = Math.Max(worst, Ms(Stopwatch.GetTimestamp() - a));
            }
            if (run >= warmUp) { press.Add(pressMs); after.Add(worst); }
        }
        press.Sort();
        after.Sort();
        output.WriteLine(JsonLine.Object(w =>
        {
            w.WriteString("bench", "group");
            // 11 × 9 for the level above; it must change along with Level.
            w.WriteNumber("pieces", 99);
            w.WriteNumber("runs", runs);
            w.WriteRounded("pressFrameMedianMs", press[press.Count / 2]);
            // With 20 runs this is index 18, the 19th fastest; the median above is index 10, the
            // upper of the two middle values.
            w.WriteRounded("pressFrameP90Ms", press[(int)(press.Count * 0.9)]);
            w.WriteRounded("pressFrameMaxMs", press[^1]);
            w.WriteRounded("worstFollowingFrameMedianMs", after[after.Count / 2]);
            w.WriteRounded("worstFollowingFrameMaxMs", after[^1]);
        }));
        return 0;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
