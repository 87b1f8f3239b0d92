namespace Tumble.Desktop.Hosting;

/// <summary>
/// Waits for the window's next event, or a time, through the window library's own GLFW (built in,
/// not exported; found with <see cref="WindowEvents"/>' callbacks). A still screen, or a window nobody looks at, then
/// sleeps until something happens to it instead of for a fixed time: it comes back at once when
/// the focus does. Where GLFW cannot be reached, the caller sleeps.
/// </summary>
internal static unsafe class EventWait
{
    private static delegate* unmanaged[Cdecl]<double, void> _wait;
    private static bool _looked;

    /// <summary>Waits up to <paramref name="seconds"/> for a window event and handles what came;
    /// false (and nothing done) where it cannot.</summary>
    public static bool Wait(double seconds)
    {
        if (!_looked)
        {
            _looked = true;
            _wait = Find();
        }
        if (_wait == null) return false;
        _wait(seconds);
        return true;
    }

    private static delegate* unmanaged[Cdecl]<double, void> Find() =>
        (delegate* unmanaged[Cdecl]<double, void>)WindowEvents.GlfwFunction("glfwWaitEventsTimeout");
}
