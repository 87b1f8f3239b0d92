using System.Diagnostics;
using Raylib_cs;

// The yardstick for the window's start-up, memory and frame cost: a bare Raylib-cs window of the
// same size that redraws a 9 × 11 grid of rounded rectangles and a line of text 30 times a second.
// Usage: Tumble.BareWindow [frames]   (runs until closed without a frame count; prints the CPU
// per frame after the first 60). With "map" it draws what the level map shows instead: two tall
// pictures scrolling up and down, twenty round level buttons with their numbers on them. With
// "still" it draws the grid and then only waits for the window's events, redrawing when one comes:
// the floor a still screen can reach.
int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : int.MaxValue;
bool map = args.Length > 1 && args[1] == "map";
bool still = args.Length > 1 && args[1] == "still";
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(450, 800, "bare");
Raylib.SetTargetFPS(30);
// Drawing then blocks in EndDrawing until the window has an event.
if (still) Raylib.EnableEventWaiting();
var colours = new[] { Color.Red, Color.Green, Color.Blue, Color.Orange, Color.Purple, Color.Gold };
var pictures = new Texture2D[2];
if (map)
{
    for (int i = 0; i < 2; i++)
    {
        var img = Raylib.GenImageGradientLinear(450, 1440, 0, i == 0 ? Color.Green : Color.SkyBlue, Color.DarkGreen);
        pictures[i] = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }
}
var me = Process.GetCurrentProcess();
TimeSpan cpu0 = default;
int measured = 0;
for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
{
    if (map) DrawMap(f);
    else DrawBoard(still ? 0 : f);
    // The steady cost, once start-up is over.
    if (f == 60) { me.Refresh(); cpu0 = me.TotalProcessorTime; }
    if (f > 60) measured++;
    if (f == 0)
        Console.Error.WriteLine($"bare: first frame {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after start");
}
if (measured > 0)
{
    me.Refresh();
    Console.WriteLine($"bare: CPU {(me.TotalProcessorTime - cpu0).TotalMilliseconds / measured:F2} ms per frame over {measured} frames");
}
Raylib.CloseWindow();

void DrawBoard(int f)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.DarkBlue);
    for (int y = 0; y < 11; y++)
        for (int x = 0; x < 9; x++)
            Raylib.DrawRectangleRounded(new Rectangle(15 + x * 47, 120 + y * 56, 43, 52), 0.25f, 6, colours[(x + y + f / 15) % colours.Length]);
    Raylib.DrawText("Level 12  ·  Moves 20", 20, 40, 30, Color.White);
    Raylib.EndDrawing();
}

void DrawMap(int f)
{
    // Up for a second, down for a second, as a drag and its glide would move it.
    float offset = 300 * MathF.Sin(f * MathF.PI / 30);
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.SkyBlue);
    for (int i = 0; i < 2; i++)
        Raylib.DrawTexture(pictures[i], 0, (int)(800 - 1440 * (i + 1) + offset + 600), Color.White);
    for (int k = 0; k < 20; k++)
    {
        int x = 120 + (int)(200 * MathF.Abs(MathF.Sin(k * 0.7f)));
        int y = (int)(760 - k * 72 + offset + 600);
        Raylib.DrawCircle(x, y, 32, Color.DarkGreen);
        Raylib.DrawCircle(x, y, 28, Color.Lime);
        Raylib.DrawText((k + 31).ToString(System.Globalization.CultureInfo.InvariantCulture), x - 14, y - 10, 22, Color.White);
    }
    Raylib.DrawRectangleRounded(new Rectangle(40, 20, 140, 50), 0.5f, 6, Color.DarkBlue);
    Raylib.DrawText("1234", 80, 32, 28, Color.White);
    Raylib.EndDrawing();
}
