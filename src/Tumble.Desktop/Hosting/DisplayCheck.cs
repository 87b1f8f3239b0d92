using System.Runtime.InteropServices;

namespace Tumble.Desktop.Hosting;

/// <summary>
/// Looks, before the window library is touched, for what a window needs and costs next to nothing
/// to find out: an X display that answers, the X and OpenGL libraries. Without them the window
/// library dies outright (no message, a segmentation fault), so the player is told here instead,
/// in one line. Whether the display gives OpenGL 3.3 the window itself finds out
/// (<see cref="WindowLibraryLog"/>).
/// </summary>
internal static unsafe class DisplayCheck
{
    public const string HowToRun =
        "run it on an X display (e.g. `Xvfb :99 &` then `DISPLAY=:99 ./play`) with OpenGL 3.3, which Mesa gives (Debian: libgl1 libgl1-mesa-dri)";

    // Where the window library looks for OpenGL, in its order.
    private static readonly string[] GlLibraries = { "libGLX.so.0", "libGL.so.1", "libGL.so" };

    // The display connection the check made, held until the window has its own: an X server
    // whose last client leaves resets itself (a bare Xvfb has no other client), and the window's
    // connection a moment later would wait for that, some ten milliseconds of start-up.
    private static nint _held;
    private static delegate* unmanaged[Cdecl]<nint, int> _close;

    /// <summary>
    /// What stands in the way of a window that costs next to nothing to find out: no display, a
    /// display that does not answer, no X or OpenGL library. The line to show, with how to run the
    /// game, or null when nothing does.
    /// </summary>
    public static string? Problem(string? display) => Line(Missing(display));

    private static string? Line(string? what) => what == null ? null : $"tumble: cannot open the window: {what}; {HowToRun}";

    private static string? Missing(string? display)
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (string.IsNullOrEmpty(display)) return "no display (DISPLAY is not set)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "the X client library libX11.so.6 is not installed";
        nint gl = 0;
        foreach (var name in GlLibraries)
            if (NativeLibrary.TryLoad(name, out gl)) break;
        if (gl == 0) return "OpenGL (libGL.so.1) is not installed";
        var open = (delegate* unmanaged[Cdecl]<byte*, nint>)Export(x11, "XOpenDisplay");
        var close = (delegate* unmanaged[Cdecl]<nint, int>)Export(x11, "XCloseDisplay");
        if (open == null || close == null) return "libX11.so.6 lacks the functions every X client uses";
        nint dpy = open(null);
        if (dpy == 0) return $"the display '{display}' does not answer";
        var resources = (delegate* unmanaged[Cdecl]<nint, byte*>)Export(x11, "XResourceManagerString");
        if (resources != null && resources(dpy) is var text && text != null) Resources = Marshal.PtrToStringUTF8((nint)text);
        Release();
        _held = dpy;
        _close = close;
        return null;
    }

    /// <summary>The display's X resources (as <c>xrdb</c> set them), read with the check; null where it has none.</summary>
    public static string? Resources { get; private set; }

    /// <summary>Lets go of the check's display connection (once the window has one of its own, or will not).</summary>
    public static void Release()
    {
        if (_held == 0) return;
        _close(_held);
        _held = 0;
    }

    private static void* Export(nint lib, string name) => NativeLibrary.TryGetExport(lib, name, out var a) ? (void*)a : null;
}
