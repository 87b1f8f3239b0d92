using System.Diagnostics;
using System.Numerics;
using Tumble.Desktop.Hosting;
using Tumble.Desktop.Text;
using Tumble.Game;
using Tumble.Platform;

// CPU per frame of the real window while a board animates: the game's board at 450 × 800, paced
// at 30 frames a second, a press on a random piece every 20 frames so pieces keep popping,
// falling and flying. Usage: Tumble.Desktop.Bench [seconds]   (needs a display)
int seconds = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 10;
// "idle": no presses and the consent popup left open, to see what a still screen costs.
bool idle = args.Length > 1 && args[1] == "idle";
var log = Console.Error;
var dataDir = Directory.CreateTempSubdirectory("tumble-bench").FullName;
var engine = new Engine(new EngineOptions { Seed = 5, Preferences = new PreferencesStore(dataDir, log) });
engine.ExceptionHandler = (e, b) => log.WriteLine($"error in {b?.GetType().Name}: {e.Message}");
var host = new DesktopHost(engine, new HostOptions { Log = log, Painter = Tumble.Desktop.Art.ArtPainter.Paint, DefaultParticleSprite = Tumble.Game.Scenes.SpriteCatalog.Puff });
var file = GlyphFont.FindFontFile(log);
host.Open(file == null ? null : GlyphFont.Rasterise(file, Tumble.Desktop.DesktopApp.FontEmPixels, GlyphFont.ShippedCodepoints()));
engine.MakeCurrent();
GameSetup.Register(engine);
if (!idle) engine.Prefs!.SetInt("gdprconsent", 1); // no consent popup over the board
engine.Scenes.LoadSceneNow(GameSetup.FirstScene); // a player on level 1 goes straight to the board

var rng = new Random(1);
var box = new Letterbox(450, 800, 720, 1280);
var me = Process.GetCurrentProcess();
TimeSpan cpu0 = default;
long alloc0 = 0;
int run0 = 0, drawn0 = 0;
var clock = Stopwatch.StartNew();
bool measuring = false;
for (int f = 0; clock.Elapsed.TotalSeconds < seconds + 2; f++)
{
    if (!measuring && clock.Elapsed.TotalSeconds >= 2)
    {
        // After the deal and the start-up painting: the steady cost of play.
        measuring = true;
        me.Refresh();
        cpu0 = me.TotalProcessorTime;
        alloc0 = GC.GetAllocatedBytesForCurrentThread();
        run0 = host.FramesRun;
        drawn0 = host.FramesDrawn;
    }
    var gm = GameManager.instance;
    if (!idle && f % 20 == 0 && gm != null && EngineObject.Alive(gm) && gm._Grid.Length > 0)
    {
        var cell = gm._Grid[rng.Next(gm._Grid.GetLength(0)), rng.Next(gm._Grid.GetLength(1))];
        if (cell != null && !cell.IsEmpty())
        {
            var at = box.ToWindow(cell._cube!._rect.Position);
            host.InjectPointer(at, true);
            host.Frame();
            host.InjectPointer(at, false);
        }
    }
    if (!host.Frame()) break;
}
{
    var list = host.LastList;
    double area = 0; int quads = 0, texts = 0;
    var bySprite = new Dictionary<string, double>();
    for (int i = 0; i < list.Count; i++)
    {
        var it = list[i];
        if (it.Kind == Tumble.Desktop.Rendering.DrawKind.Text) { texts++; continue; }
        if (it.Kind != Tumble.Desktop.Rendering.DrawKind.Quad) continue;
        quads++;
        double a = Math.Abs((it.P2.X - it.P0.X) * (it.P1.Y - it.P3.Y) - (it.P1.X - it.P3.X) * (it.P2.Y - it.P0.Y)) / 2 * box.Scale * box.Scale;
        area += a;
        var key = it.Sprite?.Name ?? "(colour)";
        bySprite[key] = bySprite.GetValueOrDefault(key) + a;
    }
    Console.WriteLine($"atlas: {host.Atlas.PageCount} pages of {Tumble.Desktop.Rendering.SpriteAtlas.PageSize}², {host.Atlas.OwnTextureCount} own textures, {host.Atlas.PaintedPixels / 1000} K pixels painted");
    Console.WriteLine($"last frame: {quads} quads, {texts} text runs, {area / 1000:F0} K window pixels covered ({area / (450.0 * 800):F1} screens)");
    foreach (var kv in bySprite.OrderByDescending(k => k.Value).Take(10)) Console.WriteLine($"  {kv.Key}: {kv.Value / 1000:F0} K");
}
if (Environment.GetEnvironmentVariable("BENCH_SHOT") is { Length: > 0 } shot)
{
    host.CaptureNextFrame();
    host.Frame();
    var px = host.TakeCapture(out int cw, out int ch);
    if (px != null) Tumble.Desktop.Png.Save(shot, px, cw, ch, log);
}
me.Refresh();
double cpu = (me.TotalProcessorTime - cpu0).TotalMilliseconds;
int run = host.FramesRun - run0, drawn = host.FramesDrawn - drawn0;
long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
Console.WriteLine($"board: {run} frames in {seconds} s, {drawn} drawn, CPU {cpu / Math.Max(1, run):F2} ms per frame ({cpu / Math.Max(1, drawn):F2} ms per drawn frame), {alloc / Math.Max(1, run)} bytes allocated per frame (game included)");
host.Close();
