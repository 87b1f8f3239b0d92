namespace Tumble.Platform;

/// <summary>The keys the game plays with, whatever keyboard the host reads them from.</summary>
public enum Key
{
    None,
    Left,
    Right,
    Up,
    Down,
    Enter,
    Space,
    Tab,
    PageUp,
    PageDown,
    Digit1,
    Digit2,
    Digit3,
    Digit4,
    /// <summary>Opens the settings (the S key).</summary>
    Settings,
}
