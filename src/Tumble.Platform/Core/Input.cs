using System.Numerics;

namespace Tumble.Platform;

/// <summary>
/// The pointer and the back key as the game sees them in one frame. The host reports the raw
/// state before each frame; presses and releases are detected here, in one place.
/// </summary>
public sealed class InputState
{
    private bool _heldBefore;
    private bool _downLatched, _upLatched;

    /// <summary>Pointer position in screen pixels, origin at the bottom-left.</summary>
    public Vector2 PointerPosition { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerUp { get; private set; }
    public bool BackPressed { get; private set; }

    /// <summary>Called by the host before a frame with what the pointer does now.</summary>
    public void SetPointer(Vector2 position, bool held)
    {
        PointerPosition = position;
        if (held && !_heldBefore) _downLatched = true;
        if (!held && _heldBefore) _upLatched = true;
        _heldBefore = held;
        PointerHeld = held;
        PointerDown = _downLatched;
        PointerUp = _upLatched;
    }

    /// <summary>A press and release that both happened between two frames.</summary>
    public void TapBetweenFrames(Vector2 position)
    {
        PointerPosition = position;
        _downLatched = true;
        _upLatched = true;
        PointerDown = true;
        PointerUp = true;
        PointerHeld = false;
        _heldBefore = false;
    }

    public void PressBack() => BackPressed = true;

    internal void EndFrame()
    {
        _downLatched = _upLatched = false;
        PointerDown = PointerUp = BackPressed = false;
    }
}

/// <summary>The input of the running game.</summary>
public static class Input
{
    public static Vector2 MousePosition => Engine.Current.Input.PointerPosition;
    public static bool GetMouseButtonDown() => Engine.Current.Input.PointerDown;
    public static bool GetMouseButton() => Engine.Current.Input.PointerHeld;
    public static bool GetMouseButtonUp() => Engine.Current.Input.PointerUp;
    public static bool BackKeyDown => Engine.Current.Input.BackPressed;
}

/// <summary>Game time of the running game.</summary>
public static class Time
{
    /// <summary>Seconds of game time since the previous frame.</summary>
    public static float DeltaTime => Engine.Current.DeltaTime;
    public static int FrameCount => Engine.Current.FrameCount;
    public static float GameTime => Engine.Current.GameTime;
    public static float TimeSinceLevelLoad => Engine.Current.TimeSinceSceneLoad;
    public static float RealtimeSinceStartup => Engine.Current.RealTimeSinceStartup;
}

/// <summary>The screen of the running game, in pixels.</summary>
public static class Screen
{
    public static int Width => Engine.Current.ScreenWidth;
    public static int Height => Engine.Current.ScreenHeight;
}
