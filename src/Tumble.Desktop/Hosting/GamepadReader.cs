using System.Diagnostics;
using Raylib_cs;
using Tumble.Platform;

namespace Tumble.Desktop.Hosting;

/// <summary>
/// The gamepads raylib sees (through the window library's copy of SDL's controller database, plus
/// the player's own mappings in <c>SDL_GAMECONTROLLERCONFIG</c>), read once a frame and played as
/// the keys (<see cref="GamepadKeys"/>). Every pad counts: a pad that shows up twice (a handheld's
/// built-in controls beside a virtual pad) plays as one.
/// </summary>
internal sealed class GamepadReader
{
    private const int MaxPads = 4;
    /// <summary>How far a trigger is pulled (from -1 at rest to 1) before it counts as pressed.</summary>
    private const float TriggerPull = 0.3f;
    private readonly GamepadKeys _keys = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _last;
    private bool _connected;

    /// <summary>Whether a pad was there at the last <see cref="Poll"/>. Pads are not window
    /// events: while one is connected the window must not wait for events, or a press would wait too.</summary>
    public bool Connected => _connected;

    /// <summary>Takes the player's own controller mappings, once the window is open.</summary>
    public static void AddMappings(TextWriter log)
    {
        var mappings = Environment.GetEnvironmentVariable("SDL_GAMECONTROLLERCONFIG");
        if (string.IsNullOrWhiteSpace(mappings)) return;
        // The window library takes any text without a word: the lines are counted here, so a
        // player whose mapping was mistyped learns it from the log.
        int lines = MappingLines(mappings);
        if (lines == 0)
        {
            log.WriteLine("gamepad: SDL_GAMECONTROLLERCONFIG holds no mapping line (GUID,name,button:binding,...)");
            return;
        }
        Raylib.SetGamepadMappings(mappings);
        log.WriteLine($"gamepad: took {lines} mapping{(lines == 1 ? "" : "s")} from SDL_GAMECONTROLLERCONFIG");
    }

    /// <summary>The lines of SDL's controller mapping form: a 32-digit hex GUID, a name, then bindings.</summary>
    internal static int MappingLines(string text)
    {
        int n = 0;
        foreach (var raw in text.Split('\n'))
        {
            var fields = raw.Trim().Split(',');
            if (fields.Length >= 3 && fields[0].Length == 32 && fields[0].All(char.IsAsciiHexDigit) && fields[2].Contains(':', StringComparison.Ordinal)) n++;
        }
        return n;
    }

    /// <summary>Reads the pads as the last poll of window events left them and presses their keys on <paramref name="input"/>.</summary>
    public void Poll(InputState input, TextWriter log)
    {
        double now = _clock.Elapsed.TotalSeconds;
        float seconds = (float)Math.Min(now - _last, 1);
        _last = now;
        var buttons = PadButtons.None;
        float x = 0, y = 0;
        bool any = false;
        for (int i = 0; i < MaxPads; i++)
        {
            if (!Raylib.IsGamepadAvailable(i)) continue;
            any = true;
            buttons |= Buttons(i);
            float px = Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftX);
            // raylib's y runs down the stick; the game's up is positive.
            float py = -Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftY);
            if (MathF.Abs(px) + MathF.Abs(py) > MathF.Abs(x) + MathF.Abs(y)) (x, y) = (px, py);
        }
        if (any != _connected)
        {
            _connected = any;
            log.WriteLine(any ? $"gamepad: {Raylib.GetGamepadName_(FirstPad())} connected" : "gamepad: disconnected");
            if (!any) _keys.Reset();
        }
        if (any) _keys.Feed(new PadState(buttons, x, y), seconds, input);
    }

    private static int FirstPad()
    {
        for (int i = 0; i < MaxPads; i++)
            if (Raylib.IsGamepadAvailable(i)) return i;
        return 0;
    }

    private static PadButtons Buttons(int pad)
    {
        var b = PadButtons.None;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp)) b |= PadButtons.Up;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown)) b |= PadButtons.Down;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft)) b |= PadButtons.Left;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight)) b |= PadButtons.Right;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown)) b |= PadButtons.A;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceRight)) b |= PadButtons.B;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftTrigger1)) b |= PadButtons.LeftShoulder;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.RightTrigger1)) b |= PadButtons.RightShoulder;
        if (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger) > TriggerPull) b |= PadButtons.LeftTrigger;
        if (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) > TriggerPull) b |= PadButtons.RightTrigger;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.MiddleRight)) b |= PadButtons.Start;
        return b;
    }
}
