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
    private readonly Queue<(Key Key, bool Shift)> _keys = new();
    private Vector2 _keyboardSince;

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

    /// <summary>The key that went down this frame (<see cref="Key.None"/> in most frames): one a
    /// frame, in the order they were pressed, so a quick burst of keys is not lost.</summary>
    public Key KeyPressed { get; private set; }
    /// <summary>Shift was held with this frame's key (Shift+Tab goes backwards).</summary>
    public bool KeyShift { get; private set; }
    /// <summary>An open popup took this frame's key: what lies under it must not act on it.</summary>
    public bool KeyTakenByUI { get; internal set; }
    /// <summary>
    /// The player is playing with the keys: set by a key, cleared when the pointer moves or
    /// presses. The board's cursor and the popups' focus ring are shown only while it holds.
    /// </summary>
    public bool KeyboardActive { get; private set; }
    /// <summary>This frame's key brought the keyboard back after the pointer played: it only
    /// shows the cursor or ring where they are, so nothing moves or is pressed unseen.</summary>
    public bool KeyWokeKeyboard { get; private set; }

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

    /// <summary>The host: a key went down.</summary>
    public void QueueKey(Key key, bool shift = false)
    {
        if (key != Key.None) _keys.Enqueue((key, shift));
    }

    /// <summary>
    /// Hands keys the game held back (pressed while it could not act on them) to the coming frames
    /// again, one a frame, oldest first and ahead of any key pressed since, so they act in the order
    /// they were pressed.
    /// </summary>
    public void PutBackKeys(IReadOnlyList<(Key Key, bool Shift)> keys)
    {
        if (keys.Count == 0) return;
        var later = _keys.ToArray();
        _keys.Clear();
        foreach (var k in keys) _keys.Enqueue(k);
        foreach (var k in later) _keys.Enqueue(k);
    }

    /// <summary>Keys waiting for a later frame.</summary>
    public int PendingKeys => _keys.Count;

    /// <summary>Keys handed to frames so far: a driver of the window can wait for its key to be seen.</summary>
    public int KeysTaken { get; private set; }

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
        KeyTakenByUI = false;
        if (_keys.TryDequeue(out var k))
        {
            (KeyPressed, KeyShift) = k;
            KeysTaken++;
            KeyWokeKeyboard = !KeyboardActive;
            KeyboardActive = true;
            _keyboardSince = _latest;
        }
        else
        {
            KeyPressed = Key.None;
            KeyShift = false;
            KeyWokeKeyboard = false;
            // A pointer that moves a little (a hand resting on the mouse) keeps the keys' cursor;
            // a real move or a press hands play back to the pointer.
            if (PointerDown || Vector2.Distance(_latest, _keyboardSince) > 4f) KeyboardActive = false;
        }
    }

    internal void EndFrame()
    {
        PointerDown = PointerUp = BackPressed = BackTakenByUI = KeyTakenByUI = false;
        KeyPressed = Key.None;
        ScrollDelta = Vector2.Zero;
    }
}
