using System.Numerics;

namespace Tumble.Platform;

/// <summary>The input of the running game.</summary>
public static class Input
{
    public static Vector2 MousePosition => Engine.Current.Input.PointerPosition;
    public static bool GetMouseButtonDown() => Engine.Current.Input.PointerDown;
    public static bool GetMouseButton() => Engine.Current.Input.PointerHeld;
    public static bool GetMouseButtonUp() => Engine.Current.Input.PointerUp;

    /// <summary>The back key went down this frame and no open popup took it.</summary>
    public static bool BackKeyDown => Engine.Current.Input.BackPressed && !Engine.Current.Input.BackTakenByUI;

    /// <summary>
    /// Whether the current press (pressed this frame, held, or released this frame) belongs to the
    /// interface: the board and the map act only on presses for which this is false.
    /// </summary>
    public static bool PressTakenByUI => Engine.Current.Input.PressTakenByUI;

    /// <summary>Where the current press went down, in screen pixels from the bottom-left.</summary>
    public static Vector2 PressPosition => Engine.Current.Input.PressPosition;

    /// <summary>Wheel movement this frame, in notches (y positive when rolled away from the player).</summary>
    public static Vector2 MouseScrollDelta => Engine.Current.Input.ScrollDelta;

    /// <summary>The key went down this frame and no open popup took it.</summary>
    public static bool GetKeyDown(Key key) => Engine.Current.Input.KeyPressed == key && !Engine.Current.Input.KeyTakenByUI;

    /// <summary>The player is playing with the keys (the pointer has not moved since the last key).</summary>
    public static bool KeyboardActive => Engine.Current.Input.KeyboardActive;
}
