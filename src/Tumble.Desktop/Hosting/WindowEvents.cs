using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tumble.Platform;

namespace Tumble.Desktop.Hosting;

/// <summary>
/// Every press, release and wheel notch the window system sends, in order, with the pointer's
/// position at that moment. raylib keeps only the state of the mouse button after each poll, so a
/// press released before the next poll (a quick click, a touchpad tap) would vanish: here the
/// window library's own mouse-button and scroll callbacks are chained, so each event is recorded as
/// GLFW delivers it and raylib still hears it too. Where the chain cannot be made (a library
/// without its symbol table), the host falls back to raylib's per-poll state.
/// </summary>
internal static unsafe class WindowEvents
{
    /// <summary>One press or release of the primary button, at a window point (top-left origin).</summary>
    public readonly record struct Press(bool Down, Vector2 Window);

    private const int Left = 0, Release = 0, Pressed = 1;
    // CloseWindow is exported too: where the table puts it tells whether the table is the loaded library's.
    private static readonly string[] Wanted = { "glfwSetMouseButtonCallback", "glfwSetScrollCallback", "glfwWaitEventsTimeout", "CloseWindow" };
    private static readonly Queue<Press> _presses = new();
    private static Vector2 _scroll;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibButton;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> _raylibScroll;

    /// <summary>Whether presses come from the chained callbacks (else from raylib's state).</summary>
    public static bool Chained { get; private set; }

    private static Task<(Dictionary<string, nint>? Symbols, string? Why)>? _lookup;

    /// <summary>
    /// Starts looking up GLFW's setters on another thread (reading the library's symbol table
    /// takes a while), so that <see cref="Install"/> finds them ready once the window is open.
    /// </summary>
    public static void FindAhead()
    {
        if (OperatingSystem.IsLinux()) _lookup ??= Task.Run(FindSetters);
    }

    /// <summary>
    /// One of the window library's own GLFW functions, found in the same read of its symbol table
    /// as the setters (and checked the same way to belong to the loaded library); 0 where it cannot be had.
    /// </summary>
    public static nint GlfwFunction(string name) =>
        Lookup().Symbols is { } symbols && symbols.TryGetValue(name, out var address) ? address : 0;

    private static (Dictionary<string, nint>? Symbols, string? Why) Lookup() =>
        OperatingSystem.IsLinux() ? (_lookup ??= Task.Run(FindSetters)).GetAwaiter().GetResult() : (null, "not Linux");

    private static (Dictionary<string, nint>? Symbols, string? Why) FindSetters()
    {
        string? why = null;
        var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        var symbols = NativeLibrary.TryGetExport(lib, "InitWindow", out var initWindow)
            ? LocalSymbols.Find(initWindow, "InitWindow", Wanted, out why)
            : null;
        if (symbols != null && (!NativeLibrary.TryGetExport(lib, "CloseWindow", out var closeWindow) || closeWindow != symbols["CloseWindow"]))
        {
            why = "the library's file on disk is not the one loaded";
            symbols = null;
        }
        return (symbols, why);
    }

    /// <summary>Chains the callbacks of the open window; once per window. False, with the reason logged, when it cannot.</summary>
    public static bool Install(TextWriter log)
    {
        if (Chained) return true;
        if (!OperatingSystem.IsLinux()) return false;
        var (symbols, why) = Lookup();
        if (symbols == null)
        {
            log.WriteLine($"input: presses are read once a frame, a click quicker than a frame can be missed ({why ?? "no InitWindow export"})");
            return false;
        }
        var window = (nint)Raylib.GetWindowHandle();
        var setButton = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)symbols["glfwSetMouseButtonCallback"];
        var setScroll = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, double, double, void>, delegate* unmanaged[Cdecl]<nint, double, double, void>>)symbols["glfwSetScrollCallback"];
        _raylibButton = setButton(window, &OnButton);
        _raylibScroll = setScroll(window, &OnScroll);
        Chained = true;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (_raylibButton != null) _raylibButton(window, button, action, mods);
        // raylib's own cursor callback has run for every motion before this press, so its
        // position is where the press happened, not where the pointer is by the time we poll.
        if (button == Left && action is Pressed or Release) _presses.Enqueue(new Press(action == Pressed, Raylib.GetMousePosition()));
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnScroll(nint window, double x, double y)
    {
        if (_raylibScroll != null) _raylibScroll(window, x, y);
        _scroll += new Vector2((float)x, (float)y);
    }

    /// <summary>
    /// Hands an engine every press and release recorded since the last call, in order, at their
    /// places in the game, then where the pointer is now and how far the wheel turned.
    /// </summary>
    public static void Feed(InputState input, in Letterbox box)
    {
        var now = box.ToGame(Raylib.GetMousePosition());
        if (!Chained)
        {
            input.SetPointer(now, Raylib.IsMouseButtonDown(MouseButton.Left));
            input.AddScroll(Raylib.GetMouseWheelMoveV());
            return;
        }
        while (TryTake(out var p))
        {
            if (p.Down) input.QueuePress(box.ToGame(p.Window));
            else input.QueueRelease(box.ToGame(p.Window));
        }
        input.MovePointer(now);
        input.AddScroll(TakeScroll());
    }

    /// <summary>
    /// Keys from raylib's queue of presses, which keeps every press of the last poll, so a key
    /// tapped quicker than a frame still counts (its up/down state would not show it). Escape and
    /// Backspace are the back key, F11 toggles full screen; true when it did.
    /// </summary>
    public static bool ReadKeys(InputState input)
    {
        bool resized = false;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            switch ((KeyboardKey)k)
            {
                case KeyboardKey.Escape or KeyboardKey.Backspace:
                    input.PressBack();
                    break;
                case KeyboardKey.F11:
                    Raylib.ToggleBorderlessWindowed();
                    resized = true;
                    break;
                default:
                    var key = GameKey((KeyboardKey)k);
                    if (key != Key.None)
                        input.QueueKey(key, Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift));
                    break;
            }
        }
        return resized;
    }

    /// <summary>The game's key for a key of the keyboard (the keypad's too), or none.</summary>
    internal static Key GameKey(KeyboardKey k) => k switch
    {
        KeyboardKey.Left or KeyboardKey.Kp4 => Key.Left,
        KeyboardKey.Right or KeyboardKey.Kp6 => Key.Right,
        KeyboardKey.Up or KeyboardKey.Kp8 => Key.Up,
        KeyboardKey.Down or KeyboardKey.Kp2 => Key.Down,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.PageUp or KeyboardKey.Kp9 => Key.PageUp,
        KeyboardKey.PageDown or KeyboardKey.Kp3 => Key.PageDown,
        KeyboardKey.One => Key.Digit1,
        KeyboardKey.Two => Key.Digit2,
        KeyboardKey.Three => Key.Digit3,
        KeyboardKey.Four => Key.Digit4,
        KeyboardKey.S => Key.Settings,
        _ => Key.None,
    };

    /// <summary>The next recorded press or release, oldest first.</summary>
    private static bool TryTake(out Press press) => _presses.TryDequeue(out press);

    /// <summary>The wheel movement since the last call, in notches.</summary>
    private static Vector2 TakeScroll()
    {
        var s = _scroll;
        _scroll = Vector2.Zero;
        return s;
    }

    /// <summary>Forgets what was recorded (a window that was minimised or handed to another host).</summary>
    public static void Clear()
    {
        _presses.Clear();
        _scroll = Vector2.Zero;
    }
}
