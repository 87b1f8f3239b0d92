/*
 * Times single engine steps and prints their spread, with the bytes this thread allocated
 * meanwhile. The scene is registered with the host, loaded by the same name, then stepped
 * unmeasured before the timed loop. Each piece's Mover runs an endless sequence, which keeps the
 * load going.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Tumble.Platform;

// Frame cost of the engine: a scene of N active UI objects, each with an image and a behaviour
// whose sequence moves its rect every frame, stepped headless at 1/30 s.
int objects = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 1000;
int frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 3000;

using var host = new HeadlessHost(seed: 1, registerScenes: e => e.Scenes.Register("Bench", _ =>
{
    var canvas = new GameObject("canvas");
    canvas.AddComponent<Canvas>();
    canvas.AddComponent<CanvasScaler>().ReferenceResolution = CanvasScaler.ReferenceFor(720, 1280);
    for (int i = 0; i < objects; i++)
    {
        var go = new GameObject("piece" + i, canvas.Transform);
        go.Transform.SizeDelta = new Vector2(60, 60);
        go.AddComponent<Image>();
        go.AddComponent<Mover>().Phase = i;
    }
}));
host.LoadScene("Bench");
host.RunFrames(60); // warm up

var times = new double[frames];
long allocBefore = GC.GetAllocatedBytesForCurrentThread();
var sw = new Stopwatch();
for (int i = 0; i < frames; i++)
{
    sw.Restart();
    host.Step();
    times[i] = sw.Elapsed.TotalMilliseconds;
}
// Read before the sort and the printing, so their allocations stay out of the per-frame figure.
long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
Array.Sort(times);
Console.WriteLine($"objects {objects}, frames {frames}, behaviours {host.Engine.BehaviourCount}, sequences {host.Engine.LiveCoroutineCount}");
// Indexes into the sorted times: with 3000 frames the median is times[1500] and p99 is
// times[2970].
Console.WriteLine($"frame ms: median {times[frames / 2]:F4}  p90 {times[frames * 9 / 10]:F4}  p99 {times[frames * 99 / 100]:F4}  max {times[^1]:F4}");
Console.WriteLine($"allocated per frame: {alloc / (double)frames:F1} bytes");

sealed class Mover : Behaviour
{
    /// <summary>
    /// Starting angle in radians, read once when Move first advances, so it must be set before
    /// then.
    /// </summary>
    public int Phase;
    protected override void Start() => StartCoroutine(Move());

    private IEnumerator Move()
    {
        float t = Phase;
        while (true)
        {
            t += Time.DeltaTime;
            Transform.AnchoredPosition = new Vector2(MathF.Sin(t) * 300, MathF.Cos(t) * 600);
            // Gives control back to the engine; without it the endless loop would never let the
            // step finish.
            yield return null;
        }
    }
}
