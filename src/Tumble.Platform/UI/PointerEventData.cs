using System.Numerics;

namespace Tumble.Platform;

/// <summary>Pointer event data passed to handlers.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in screen pixels, origin bottom-left.</summary>
    public Vector2 Position { get; init; }
    public Vector2 PressPosition { get; init; }
}
