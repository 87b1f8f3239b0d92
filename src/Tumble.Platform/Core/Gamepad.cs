namespace Tumble.Platform;

/// <summary>The buttons of a gamepad the game plays with, in the common controller layout.</summary>
[Flags]
public enum PadButtons
{
    None = 0,
    Up = 1 << 0,
    Down = 1 << 1,
    Left = 1 << 2,
    Right = 1 << 3,
    /// <summary>The bottom face button (A on most pads, the cross on others).</summary>
    A = 1 << 4,
    /// <summary>The right face button (B, the circle).</summary>
    B = 1 << 5,
    LeftShoulder = 1 << 6,
    RightShoulder = 1 << 7,
    LeftTrigger = 1 << 8,
    RightTrigger = 1 << 9,
    Start = 1 << 10,
}

/// <summary>What a gamepad holds in one frame: its buttons and the left stick (x right, y up, each -1 to 1).</summary>
public readonly record struct PadState(PadButtons Buttons, float StickX = 0, float StickY = 0)
{
    public static PadState Idle => default;
}

/// <summary>
/// A gamepad played as the keys: the game's key handling stays the one place that knows what a
/// key does, and a pad only presses keys. The d-pad and the left stick are the arrows (held, they
/// repeat as a key held on a keyboard does), A is Enter, B the back key, the shoulder buttons and
/// triggers the boosters 1 to 4 (left shoulder, right shoulder, left trigger, right trigger) and
/// Start the settings. The host hands it the pad's state once a frame.
/// </summary>
public sealed class GamepadKeys
{
    /// <summary>How far the stick must lean to count as a direction, and how far back it must come
    /// to let go of it: a stick resting near the edge does not flicker between the two.</summary>
    public const float StickPress = 0.5f, StickRelease = 0.35f;
    /// <summary>A held direction repeats after this long, then this often (seconds).</summary>
    public const float RepeatDelay = 0.4f, RepeatEvery = 0.12f;

    private const PadButtons Directions = PadButtons.Up | PadButtons.Down | PadButtons.Left | PadButtons.Right;
    private PadButtons _held;
    private PadButtons _stick;
    private PadButtons _repeating;
    private float _repeatIn;

    /// <summary>Takes the pad's state for this frame, <paramref name="seconds"/> after the last one,
    /// and presses the keys it means on <paramref name="input"/>.</summary>
    public void Feed(in PadState state, float seconds, InputState input)
    {
        _stick = StickDirection(state.StickX, state.StickY, _stick);
        var now = state.Buttons | _stick;
        var pressed = now & ~_held;
        _held = now;

        if ((pressed & PadButtons.B) != 0) input.PressBack();
        Press(pressed, PadButtons.A, Key.Enter, input);
        Press(pressed, PadButtons.LeftShoulder, Key.Digit1, input);
        Press(pressed, PadButtons.RightShoulder, Key.Digit2, input);
        Press(pressed, PadButtons.LeftTrigger, Key.Digit3, input);
        Press(pressed, PadButtons.RightTrigger, Key.Digit4, input);
        Press(pressed, PadButtons.Start, Key.Settings, input);

        // One direction at a time: the newest one pressed, repeating while it is held.
        var newDirection = Newest(pressed & Directions);
        if (newDirection != PadButtons.None)
        {
            _repeating = newDirection;
            _repeatIn = RepeatDelay;
            input.QueueKey(KeyOf(newDirection));
        }
        else if (_repeating != PadButtons.None && (now & _repeating) != 0)
        {
            _repeatIn -= seconds;
            if (_repeatIn <= 1e-4f)
            {
                _repeatIn += RepeatEvery;
                // A long stall (a slow frame) gives one repeat, not a burst.
                if (_repeatIn < 0) _repeatIn = RepeatEvery;
                input.QueueKey(KeyOf(_repeating));
            }
        }
        else _repeating = PadButtons.None;
    }

    /// <summary>Forgets what was held (the pad went away): nothing repeats, and what is held when one comes back is a new press.</summary>
    public void Reset()
    {
        _held = _stick = _repeating = PadButtons.None;
        _repeatIn = 0;
    }

    private static void Press(PadButtons pressed, PadButtons button, Key key, InputState input)
    {
        if ((pressed & button) != 0) input.QueueKey(key);
    }

    /// <summary>The stick as a direction: the axis it leans further along, once past
    /// <see cref="StickPress"/>, kept until it comes back under <see cref="StickRelease"/>.</summary>
    internal static PadButtons StickDirection(float x, float y, PadButtons was)
    {
        if (!float.IsFinite(x)) x = 0;
        if (!float.IsFinite(y)) y = 0;
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        if (was != PadButtons.None)
        {
            // Still leaning the same way: kept, unless it has swung clearly onto the other axis.
            bool horizontal = (was & (PadButtons.Left | PadButtons.Right)) != 0;
            float along = was switch { PadButtons.Left => -x, PadButtons.Right => x, PadButtons.Up => y, _ => -y };
            float across = horizontal ? ay : ax;
            if (along >= StickRelease && !(across >= StickPress && along < StickPress)) return was;
        }
        if (Math.Max(ax, ay) < StickPress) return PadButtons.None;
        return ax >= ay ? (x < 0 ? PadButtons.Left : PadButtons.Right) : (y < 0 ? PadButtons.Down : PadButtons.Up);
    }

    private static PadButtons Newest(PadButtons pressed)
    {
        // Two directions going down in the same frame: one is taken, the same one every time.
        if ((pressed & PadButtons.Up) != 0) return PadButtons.Up;
        if ((pressed & PadButtons.Down) != 0) return PadButtons.Down;
        if ((pressed & PadButtons.Left) != 0) return PadButtons.Left;
        return (pressed & PadButtons.Right) != 0 ? PadButtons.Right : PadButtons.None;
    }

    private static Key KeyOf(PadButtons direction) => direction switch
    {
        PadButtons.Up => Key.Up,
        PadButtons.Down => Key.Down,
        PadButtons.Left => Key.Left,
        _ => Key.Right,
    };
}
