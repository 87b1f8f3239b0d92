using System.Diagnostics;
using Raylib_cs;

// The yardstick for the window's start-up, memory and frame cost: a bare Raylib-cs window of the
// same size that redraws a 9 × 11 grid of rounded rectangles and a line of text 30 times a second.
// Usage: Tumble.BareWindow [frames]   (runs until closed without a frame count; prints the CPU
// per frame after the first 60)
int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : int.MaxValue;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(450, 800, "bare");
Raylib.SetTargetFPS(30);
var colours = new[] { Color.Red, Color.Green, Color.Blue, Color.Orange, Color.Purple, Color.Gold };
var me = Process.GetCurrentProcess();
TimeSpan cpu0 = default;
int measured = 0;
for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.DarkBlue);
    for (int y = 0; y < 11; y++)
        for (int x = 0; x < 9; x++)
            Raylib.DrawRectangleRounded(new Rectangle(15 + x * 47, 120 + y * 56, 43, 52), 0.25f, 6, colours[(x + y + f / 15) % colours.Length]);
    Raylib.DrawText("Level 12  ·  Moves 20", 20, 40, 30, Color.White);
    Raylib.EndDrawing();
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
