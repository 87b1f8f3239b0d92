using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tumble.Desktop.Hosting;

/// <summary>
/// Looks, before the window library is touched, for what a window needs: an X display that
/// answers and OpenGL 3.3 on it. The window library dies outright (no message, a segmentation
/// fault) when either is missing, so the player is told here instead, in one line.
/// </summary>
internal static unsafe class DisplayCheck
{
    public const string HowToRun =
        "run it on an X display (e.g. `Xvfb :99 &` then `DISPLAY=:99 ./play`) with OpenGL 3.3, which Mesa gives (Debian: libgl1 libgl1-mesa-dri)";

    private const int GlxXRenderable = 0x8012, GlxDrawableType = 0x8010, GlxWindowBit = 1, GlxRenderType = 0x8011,
        GlxRgbaBit = 1, GlxDoubleBuffer = 5, GlxContextMajor = 0x2091, GlxContextMinor = 0x2092,
        GlxContextProfileMask = 0x9126, GlxContextCoreProfileBit = 1;

    // Where the window library looks for OpenGL, in its order.
    private static readonly string[] GlLibraries = { "libGLX.so.0", "libGL.so.1", "libGL.so" };
    private static int _xErrors;
    private static nint _keptDisplay;

    /// <summary>
    /// What stands in the way of a window that costs next to nothing to find out: no display, a
    /// display that does not answer, no X or OpenGL library. The line to show, with how to run the
    /// game, or null when nothing does.
    /// </summary>
    public static string? Problem(string? display) => Line(Missing(display, openGl: false));

    /// <summary>
    /// Whether the display gives OpenGL 3.3, found by making a context as the window will; this
    /// loads the OpenGL driver (some tens of milliseconds), which the window then finds loaded.
    /// </summary>
    public static string? OpenGlProblem(string? display) => Line(Missing(display, openGl: true));

    private static string? Line(string? what) => what == null ? null : $"tumble: cannot open the window: {what}; {HowToRun}";

    private static string? Missing(string? display, bool openGl)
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
        var defaultScreen = (delegate* unmanaged[Cdecl]<nint, int>)Export(x11, "XDefaultScreen");
        var sync = (delegate* unmanaged[Cdecl]<nint, int, int>)Export(x11, "XSync");
        var free = (delegate* unmanaged[Cdecl]<void*, int>)Export(x11, "XFree");
        var setErrorHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, delegate* unmanaged[Cdecl]<nint, nint, int>>)Export(x11, "XSetErrorHandler");
        if (open == null || close == null || defaultScreen == null || sync == null || free == null || setErrorHandler == null)
            return "libX11.so.6 lacks the functions every X client uses";

        nint dpy = open(null);
        if (dpy == 0) return $"the display '{display}' does not answer";
        if (!openGl)
        {
            close(dpy);
            return null;
        }
        // An X error would end the process by default; here it only means "no".
        var previous = setErrorHandler(&OnXError);
        try { return MissingOpenGl(dpy, gl, defaultScreen(dpy), sync, free); }
        finally
        {
            sync(dpy, 0);
            setErrorHandler(previous);
            // The connection stays open: the OpenGL libraries keep what they learnt of a display
            // by its address, and a closed one whose address the window's connection then reused
            // crashed the window now and then.
            _keptDisplay = dpy;
        }
    }

    private static string? MissingOpenGl(nint dpy, nint gl, int screen, delegate* unmanaged[Cdecl]<nint, int, int> sync, delegate* unmanaged[Cdecl]<void*, int> free)
    {
        var query = (delegate* unmanaged[Cdecl]<nint, int*, int*, int>)Export(gl, "glXQueryExtension");
        var choose = (delegate* unmanaged[Cdecl]<nint, int, int*, int*, nint*>)Export(gl, "glXChooseFBConfig");
        var getProc = (delegate* unmanaged[Cdecl]<byte*, nint>)Export(gl, "glXGetProcAddressARB");
        var destroy = (delegate* unmanaged[Cdecl]<nint, nint, void>)Export(gl, "glXDestroyContext");
        if (query == null || choose == null || getProc == null || destroy == null) return "the OpenGL library has no GLX";
        int errorBase, eventBase;
        if (query(dpy, &errorBase, &eventBase) == 0) return "the display has no OpenGL (GLX) extension";

        int* fbAttribs = stackalloc int[] { GlxXRenderable, 1, GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1, 0 };
        int count = 0;
        nint* configs = choose(dpy, screen, fbAttribs, &count);
        if (configs == null || count == 0)
        {
            if (configs != null) free(configs);
            return "the display offers no OpenGL framebuffer for a window";
        }
        try
        {
            nint createAddress;
            fixed (byte* n = "glXCreateContextAttribsARB\0"u8) createAddress = getProc(n);
            if (createAddress == 0) return "OpenGL cannot make a 3.3 context here (no GLX_ARB_create_context)";
            var create = (delegate* unmanaged[Cdecl]<nint, nint, nint, int, int*, nint>)createAddress;
            int* ctxAttribs = stackalloc int[] { GlxContextMajor, 3, GlxContextMinor, 3, GlxContextProfileMask, GlxContextCoreProfileBit, 0 };
            _xErrors = 0;
            nint ctx = create(dpy, configs[0], 0, 1, ctxAttribs);
            sync(dpy, 0);
            if (ctx == 0 || _xErrors > 0)
            {
                if (ctx != 0) destroy(dpy, ctx);
                return "OpenGL 3.3 is not available (Mesa's drivers, libgl1-mesa-dri, missing or too old?)";
            }
            destroy(dpy, ctx);
            return null;
        }
        finally { free(configs); }
    }

    private static void* Export(nint lib, string name) => NativeLibrary.TryGetExport(lib, name, out var a) ? (void*)a : null;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnXError(nint display, nint error)
    {
        _xErrors++;
        return 0;
    }
}
