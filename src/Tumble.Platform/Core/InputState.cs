using System.Numerics;

namespace Tumble.Platform;

/// <summary>
/// The pointer, the wheel and the back key as the game sees them in one frame. The host reports
/// every press and release as it happened, with its position; they are handed to the frame one at
/// a time, in order, so a press and its release between two frames still make a click, and two
/// quick clicks make two. Presses and releases are detected here, in one place.
/// </summary>
public sealed class InputState
{
    private readonly Queue<(bool Down, Vector2 Position)> _events = new();
    private bool _queuedHeld, _held;
    private Vector2 _latest, _scrollQueued;
    private int _backQueued;

    /// <summary>Pointer position in screen pixels, origin at the bottom-left: where this frame's
    /// press was, in a frame with a press; otherwise where the pointer is now.</summary>
    public Vector2 PointerPosition { get; private set; }
    /// <summary>Where the press that is held (or was released this frame) went down.</summary>
    public Vector2 PressPosition { get; private set; }
    /// <summary>Where this frame's release happened (the pointer position in other frames).</summary>
    public Vector2 ReleasePosition { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerUp { get; private set; }
    /// <summary>The back key went down this frame (whether or not a popup took it).</summary>
    public bool BackPressed { get; private set; }
    /// <summary>Wheel movement since the previous frame, in notches; y is positive away from the player.</summary>
    public Vector2 ScrollDelta { get; private set; }

    /// <summary>
    /// The press being held, or released this frame, landed on an interface element that takes
    /// presses (a button, a popup's card or backdrop): what lies under the interface must not act
    /// on it. Decided by the UI pass at the press.
    /// </summary>
    public bool PressTakenByUI { get; internal set; }
    /// <summary>An open popup took this frame's back key.</summary>
    public bool BackTakenByUI { get; internal set; }

    /// <summary>Presses and releases waiting for a later frame.</summary>
    public int PendingEvents => _events.Count;

    /// <summary>The host: the pointer went down at a position.</summary>
    public void QueuePress(Vector2 position)
    {
        _latest = position;
        _events.Enqueue((true, position));
        _queuedHeld = true;
    }

    /// <summary>The host: the pointer was released at a position.</summary>
    public void QueueRelease(Vector2 position)
    {
        _latest = position;
        _events.Enqueue((false, position));
        _queuedHeld = false;
    }

    /// <summary>The host: the pointer is here now (moved, held or not).</summary>
    public void MovePointer(Vector2 position) => _latest = position;

    /// <summary>The host: what the pointer does now, for hosts that only know the state of the button.</summary>
    public void SetPointer(Vector2 position, bool held)
    {
        if (held && !_queuedHeld) QueuePress(position);
        else if (!held && _queuedHeld) QueueRelease(position);
        else MovePointer(position);
    }

    /// <summary>A press and release that both happened between two frames.</summary>
    public void TapBetweenFrames(Vector2 position)
    {
        if (_queuedHeld) QueueRelease(position);
        QueuePress(position);
        QueueRelease(position);
    }

    public void AddScroll(Vector2 notches) => _scrollQueued += notches;

    public void PressBack() => _backQueued++;

    /// <summary>Takes what the frame sees: at most one press and the release that followed it.</summary>
    internal void BeginFrame()
    {
        PointerDown = PointerUp = false;
        if (_events.Count > 0)
        {
            var (down, pos) = _events.Dequeue();
            if (down)
            {
                PointerDown = _held = true;
                PointerPosition = PressPosition = ReleasePosition = pos;
                if (_events.Count > 0 && !_events.Peek().Down)
                {
                    ReleasePosition = _events.Dequeue().Position;
                    PointerUp = true;
                    _held = false;
                }
            }
            else
            {
                PointerUp = true;
                _held = false;
                PointerPosition = ReleasePosition = pos;
            }
        }
        else PointerPosition = ReleasePosition = _latest;
        PointerHeld = _held;
        // The UI pass decides afresh at the next press.
        if (!PointerDown && !PointerUp && !_held) PressTakenByUI = false;
        ScrollDelta = _scrollQueued;
        _scrollQueued = Vector2.Zero;
        BackPressed = _backQueued > 0;
        if (_backQueued > 0) _backQueued--;
        BackTakenByUI = false;
    }

    internal void EndFrame()
    {
        PointerDown = PointerUp = BackPressed = BackTakenByUI = false;
        ScrollDelta = Vector2.Zero;
    }
}
