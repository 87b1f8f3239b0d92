using System.Diagnostics;
using System.Numerics;
using Tumble.Desktop.Hosting;
using Tumble.Desktop.Text;
using Tumble.Game;
using Tumble.Platform;

// CPU per frame of the real window while a board animates: the game's board at 450 × 800, paced
// at 30 frames a second, a press on a random piece every 20 frames so pieces keep popping,
// falling and flying. With "map", a player on level 37 drags the level map up and down and lets
// it glide instead; "tour" walks a player over the map and saves a picture of each step in a
// folder (see MapTour); "hint" is a new player's first board left alone after the guided press,
// with the hint shaking its group now and then (measured from the hint's first shake; with
// BENCH_SHOTS=FOLDER the shake's first frames are saved there as pictures first).
// Usage: Tumble.Desktop.Bench [seconds] [idle|hint|map|tour FOLDER [LANGUAGE]]
// (needs a display)
int seconds = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 10;
// "idle": no presses and the consent popup left open, to see what a still screen costs.
bool idle = args.Length > 1 && args[1] == "idle";
bool hint = args.Length > 1 && args[1] == "hint";
bool tour = args.Length > 2 && args[1] == "tour";
bool map = tour || (args.Length > 1 && args[1] == "map");
if (tour && args.Length > 3) LanguageManager.LanguageOverride = args[3];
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
if (map)
    engine.Prefs!.SetString("playerdata", "{\"level\":37,\"coins\":300,\"bonuses\":[3,3,3,3],\"stars\":[" +
        string.Join(",", Enumerable.Repeat(3, 36)) + "],\"lives\":10,\"lifeTimestamp\":0}");
engine.Scenes.LoadSceneNow(GameSetup.FirstScene); // a player on level 1 goes straight to the board

var rng = new Random(1);
var box = new Letterbox(450, 800, 720, 1280);
if (tour)
{
    MapTour.Run(host, box, args[2], log);
    host.Close();
    return;
}
var me = Process.GetCurrentProcess();
TimeSpan cpu0 = default;
long alloc0 = 0;
int run0 = 0, drawn0 = 0;
var clock = Stopwatch.StartNew();
bool measuring = false, pressed = false;
double end = seconds + 2;
for (int f = 0; clock.Elapsed.TotalSeconds < end; f++)
{
    if (hint && !measuring)
    {
        var g = GameManager.instance;
        // Pressed again until it takes: presses during the deal are not the board's yet.
        if (f > 30 && f % 30 == 0 && g != null && EngineObject.Alive(g) && g.showTutorial && g._Grid.Length > 0)
        {
            // The guided press, on the piece the hand points at.
            var at = box.ToWindow(g._Grid[g._Grid.GetLength(0) / 2, g._Grid.GetLength(1) / 2]._cube!._rect.Position);
            host.InjectPointer(at, true);
            host.Frame();
            host.InjectPointer(at, false);
            host.Frame();
            host.ClearInjectedPointer();
            pressed = true;
        }
        if (!(pressed && g != null && g.hinting && clock.Elapsed.TotalSeconds < 60))
        {
            if (!host.Frame()) break;
            continue;
        }
        end = clock.Elapsed.TotalSeconds + seconds;
    }
    if (!measuring && hint && Environment.GetEnvironmentVariable("BENCH_SHOTS") is { Length: > 0 } shots)
    {
        // For looking at the shake as a player sees it: the hint's first 12 frames, one picture each.
        Directory.CreateDirectory(shots);
        for (int i = 0; i < 12; i++)
        {
            // A thirtieth of a second each, as the player sees them, however long saving takes.
            host.CaptureNextFrame();
            host.Frame(1f / 30);
            var px = host.TakeCapture(out int sw, out int sh);
            if (px != null) Tumble.Desktop.Png.Save(Path.Combine(shots, $"shake-{i:D2}.png"), px, sw, sh, log);
        }
    }
    if (!measuring && (hint || clock.Elapsed.TotalSeconds >= 2))
    {
        // After the deal and the start-up painting: the steady cost of play.
        measuring = true;
        me.Refresh();
        cpu0 = me.TotalProcessorTime;
        alloc0 = GC.GetAllocatedBytesForCurrentThread();
        run0 = host.FramesRun;
        drawn0 = host.FramesDrawn;
    }
    if (map)
    {
        MapGesture(f);
        if (!host.Frame()) break;
        continue;
    }
    var gm = GameManager.instance;
    if (!idle && !hint && f % 20 == 0 && gm != null && EngineObject.Alive(gm) && gm._Grid.Length > 0)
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
if (hint) Console.WriteLine($"hint: CPU {cpu / 1000 * 10 / seconds:F3} s per 10 s, {drawn} of {run} frames drawn, {cpu / Math.Max(1, drawn):F2} ms per drawn frame");
Console.WriteLine($"{(map ? "map" : "board")}: {run} frames in {seconds} s, {drawn} drawn, CPU {cpu / Math.Max(1, run):F2} ms per frame ({cpu / Math.Max(1, drawn):F2} ms per drawn frame), {alloc / Math.Max(1, run)} bytes allocated per frame (game included)");
host.Close();

// Every 20 frames: a drag of 15 frames (up, then down the next time) and the start of its glide,
// so the map is always being dragged or gliding; the start popup the map opens by itself is
// closed first.
void MapGesture(int f)
{
    var mm = MenuManager.instance;
    if (mm == null || !EngineObject.Alive(mm)) return;
    if (mm.StartLevelShowing) mm.CloseStartLevelContainer();
    int phase = f % 20;
    if (phase > 16) return;
    float dir = f / 20 % 2 == 0 ? -1 : 1;
    var at = new Vector2(360, 640 + dir * (phase - 8) * 30);
    host.InjectPointer(box.ToWindow(at), phase < 16);
}
