using System.Numerics;
using Raylib_cs;
using Tumble.Platform;

namespace Tumble.Desktop.Hosting;

/// <summary>
/// Keeps the window's size, position and full-screen state in the preferences: puts them back at
/// start, and writes them when they change, once the window has been still for a moment (not
/// at every step of a drag, since the store saves to disk at every change).
/// </summary>
internal sealed class WindowMemory
{
    /// <summary>Frames a new placement must last before it is written (a second at 30 frames a second).</summary>
    public const int SettleFrames = 30;
    // Where the window is takes a round trip to the window system each time it is asked: it is
    // asked every few frames, not at every one.
    private const int LookEvery = 10;
    private readonly PreferencesStore? _store;
    private WindowPlacement _written;
    private WindowPlacement _seen;
    private int _steady, _frames;
    // The display's pixels per logical pixel: the size is kept in logical pixels.
    private readonly float _scale;

    public WindowMemory(PreferencesStore? store, float scale = 1f)
    {
        _store = store;
        _scale = scale;
    }

    /// <summary>Puts the window back as it was left. Call once the window is open, before its first frame.</summary>
    public void Restore(TextWriter log)
    {
        if (_store != null && WindowPlacement.Read(_store) is { } saved)
        {
            var p = saved.ToDisplay(_scale).FitTo(Monitors());
            Raylib.SetWindowSize(p.Width, p.Height);
            if (p.HasPosition) Raylib.SetWindowPosition(p.X, p.Y);
            if (p.FullScreen && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
            log.WriteLine($"window: {p.Width} x {p.Height}{(p.HasPosition ? $" at {p.X}, {p.Y}" : "")}{(p.FullScreen ? ", full screen" : "")}, as last left");
            _written = _seen = saved with { FullScreen = p.FullScreen };
            return;
        }
        _written = _seen = Current(default, _scale);
    }

    /// <summary>Called once a frame: notes the window's placement now and then and writes one that has settled.</summary>
    public void Watch()
    {
        if (_store == null || Raylib.IsWindowMinimized() || ++_frames % LookEvery != 0) return;
        var now = Current(_seen, _scale);
        if (now != _seen)
        {
            _seen = now;
            _steady = 0;
            return;
        }
        if (now == _written || (_steady += LookEvery) < SettleFrames) return;
        now.Write(_store);
        _written = now;
    }

    /// <summary>Writes what is on screen now (the window is closing).</summary>
    public void Flush()
    {
        if (_store == null || Raylib.IsWindowMinimized()) return;
        var now = Current(_seen, _scale);
        if (now != _written) now.Write(_store);
        _written = now;
    }

    /// <summary>
    /// The window now. In full screen the windowed size and position are kept from before, so
    /// leaving full screen after a restart comes back to them.
    /// </summary>
    private static WindowPlacement Current(WindowPlacement before, float scale)
    {
        bool full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
        if (full && before.Width > 0) return before with { FullScreen = true };
        Vector2 pos = Raylib.GetWindowPosition();
        // A desktop that does not tell windows where they are (Wayland) reports the origin.
        bool hasPosition = pos != Vector2.Zero;
        return new WindowPlacement(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)pos.X, (int)pos.Y, hasPosition, full).ToLogical(scale);
    }

    private static List<(int X, int Y, int Width, int Height)> Monitors()
    {
        var list = new List<(int, int, int, int)>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            list.Add(((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }
}
