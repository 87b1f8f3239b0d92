using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tumble.Desktop.Hosting;

/// <summary>
/// Makes, through the window library's own GLFW, a hidden window with the OpenGL 3.3 context the
/// game's window will ask for, and closes it again. raylib goes on after a window it could not make
/// and dies; this finds out first. GLFW stays started on its display connection, so raylib's window
/// then finds the OpenGL driver loaded and the display open: the probe costs little on top.
/// </summary>
internal static unsafe class OpenGlProbe
{
    private const int Visible = 0x00020004, ContextVersionMajor = 0x00022002, ContextVersionMinor = 0x00022003,
        OpenGlProfile = 0x00022008, OpenGlCoreProfile = 0x00032001;

    private static readonly string[] Wanted =
        { "glfwInit", "glfwDefaultWindowHints", "glfwWindowHint", "glfwCreateWindow", "glfwDestroyWindow", "glfwGetError", "CloseWindow" };

    /// <summary>
    /// What stands in the way of the window's OpenGL, or null when nothing does; <paramref name="probed"/>
    /// is false when GLFW could not be reached (a library without its symbol table) and nothing was tried.
    /// </summary>
    public static string? Problem(out bool probed)
    {
        probed = false;
        if (!OperatingSystem.IsLinux()) return null;
        SoftwareGlTuning.OneRasteriserThread(); // the probe's context is the one the driver sets up with
        var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        if (!NativeLibrary.TryGetExport(lib, "InitWindow", out var initWindow)) return null;
        var s = LocalSymbols.Find(initWindow, "InitWindow", Wanted, out _);
        if (s == null || !NativeLibrary.TryGetExport(lib, "CloseWindow", out var closeWindow) || closeWindow != s["CloseWindow"]) return null;
        probed = true;

        var init = (delegate* unmanaged[Cdecl]<int>)s["glfwInit"];
        var defaultHints = (delegate* unmanaged[Cdecl]<void>)s["glfwDefaultWindowHints"];
        var hint = (delegate* unmanaged[Cdecl]<int, int, void>)s["glfwWindowHint"];
        var create = (delegate* unmanaged[Cdecl]<int, int, byte*, nint, nint, nint>)s["glfwCreateWindow"];
        var destroy = (delegate* unmanaged[Cdecl]<nint, void>)s["glfwDestroyWindow"];
        var getError = (delegate* unmanaged[Cdecl]<byte**, int>)s["glfwGetError"];

        if (init() == 0) return $"the window library cannot start on this display ({LastError(getError)})";
        defaultHints();
        hint(Visible, 0);
        hint(ContextVersionMajor, 3);
        hint(ContextVersionMinor, 3);
        hint(OpenGlProfile, OpenGlCoreProfile);
        nint window;
        fixed (byte* title = "\0"u8) window = create(1, 1, title, 0, 0);
        defaultHints();
        if (window == 0) return $"OpenGL 3.3 is not available ({LastError(getError)}; Mesa's drivers, libgl1-mesa-dri, missing or too old?)";
        destroy(window);
        return null;
    }

    private static string LastError(delegate* unmanaged[Cdecl]<byte**, int> getError)
    {
        byte* description = null;
        int code = getError(&description);
        var text = description == null ? null : Marshal.PtrToStringUTF8((nint)description);
        return text ?? $"GLFW error 0x{code:X}";
    }
}
