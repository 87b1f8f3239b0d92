using System.Runtime.InteropServices;

namespace Tumble.Desktop.Rendering;

/// <summary>
/// Shows parts of the window's back buffer without swapping it (GLX_MESA_copy_sub_buffer). The
/// back buffer then keeps the frame as drawn, so it serves as the kept picture itself: a change is
/// drawn into it and only that part goes to the screen, instead of copying a whole off-screen
/// picture in and presenting the whole window. Mesa's drivers offer it (the software renderer
/// among them); where it is missing the caller keeps its own canvas and swaps.
/// </summary>
internal sealed unsafe class SubBufferPresenter
{
    private readonly nint _display, _drawable;
    private readonly delegate* unmanaged[Cdecl]<nint, nint, int, int, int, int, void> _copy;
    private readonly delegate* unmanaged[Cdecl]<nint, nint, int, uint*, void> _query;

    /// <summary>Tests: behave as a driver without the extension does.</summary>
    internal static bool Refused { get; set; }

    private SubBufferPresenter(nint display, nint drawable, nint copy, nint query)
    {
        _display = display;
        _drawable = drawable;
        _copy = (delegate* unmanaged[Cdecl]<nint, nint, int, int, int, int, void>)copy;
        _query = (delegate* unmanaged[Cdecl]<nint, nint, int, uint*, void>)query;
    }

    /// <summary>For the window whose OpenGL context is current, or null where it cannot be had.</summary>
    public static SubBufferPresenter? ForCurrentWindow()
    {
        if (Refused || !OperatingSystem.IsLinux()) return null;
        try
        {
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return null;
            if (!NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var getDisplay)
                || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDrawable", out var getDrawable)
                || !NativeLibrary.TryGetExport(gl, "glXGetCurrentContext", out var getContext)
                || !NativeLibrary.TryGetExport(gl, "glXQueryContext", out var queryContext)
                || !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var queryExtensions)
                || !NativeLibrary.TryGetExport(gl, "glXQueryDrawable", out var queryDrawable)
                || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var getProc))
                return null;
            // A window made through EGL (Wayland, or GLFW told to) has no current GLX context.
            var display = ((delegate* unmanaged[Cdecl]<nint>)getDisplay)();
            var drawable = ((delegate* unmanaged[Cdecl]<nint>)getDrawable)();
            var context = ((delegate* unmanaged[Cdecl]<nint>)getContext)();
            if (display == 0 || drawable == 0 || context == 0) return null;
            const int GlxScreen = 0x800C;
            int screen = 0;
            if (((delegate* unmanaged[Cdecl]<nint, nint, int, int*, int>)queryContext)(display, context, GlxScreen, &screen) != 0) return null;
            var list = ((delegate* unmanaged[Cdecl]<nint, int, byte*>)queryExtensions)(display, screen);
            if (list == null || !HasExtension(Marshal.PtrToStringUTF8((nint)list), "GLX_MESA_copy_sub_buffer")) return null;
            nint copy;
            fixed (byte* name = "glXCopySubBufferMESA\0"u8) copy = ((delegate* unmanaged[Cdecl]<byte*, nint>)getProc)(name);
            return copy == 0 ? null : new SubBufferPresenter(display, drawable, copy, queryDrawable);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    internal static bool HasExtension(string? list, string name)
    {
        if (list == null) return false;
        foreach (var part in list.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            if (part.Equals(name, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// Whether the window, as the window system has it now, is of the given size. The back buffer
    /// takes a new size only when a swap lets the driver look again; copying a part it does not
    /// have is an error that ends the program, so parts are copied only while the sizes agree.
    /// </summary>
    public bool WindowIs(int width, int height)
    {
        const int GlxWidth = 0x801D, GlxHeight = 0x801E;
        uint w = 0, h = 0;
        _query(_display, _drawable, GlxWidth, &w);
        _query(_display, _drawable, GlxHeight, &h);
        return w == width && h == height;
    }

    /// <summary>Puts the given parts of the back buffer on screen (window pixels, top-left origin,
    /// x1 and y1 exclusive). The drawing is finished first, as a swap would.</summary>
    public void Show(List<(int X0, int Y0, int X1, int Y1)> parts, int windowHeight)
    {
        foreach (var (x0, y0, x1, y1) in parts)
            if (x1 > x0 && y1 > y0) _copy(_display, _drawable, x0, windowHeight - y1, x1 - x0, y1 - y0);
    }
}
