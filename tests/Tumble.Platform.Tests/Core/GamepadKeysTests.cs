/*
 * Tests how pad states turn into key presses. Keys feeds states to a GamepadKeys, drains the
 * InputState it writes to, and returns one word per state, so a table row reads as frames in and
 * keys out. The two repeat tests check timing: one uses word positions as frame numbers, the other
 * counts the keys left in the queue.
 */
using Tumble.Platform;

namespace Tumble.Platform.Tests.Core;

/// <summary>A gamepad's states, frame by frame, and the keys they press.</summary>
public class GamepadKeysTests
{
    private const float Frame = 1f / 30f;

    /// <summary>Feeds the states one frame apart and lists what each frame pressed ("-" for nothing).</summary>
    private static string Keys(params PadState[] frames)
    {
        var pad = new GamepadKeys();
        var input = new InputState();
        var seen = new List<string>();
        foreach (var f in frames)
        {
            pad.Feed(f, Frame, input);
            var here = new List<string>();
            // One pass takes at most one key, as KeyPressed holds a single value, so the loop goes
            // on until the queue is empty. A and the left shoulder pressed together thus give
            // "Enter+Digit1" in one word. The body runs at least once, which also covers a frame
            // with no key.
            do
            {
                input.BeginFrame();
                if (input.BackPressed) here.Add("back");
                if (input.KeyPressed != Key.None) here.Add(input.KeyPressed.ToString());
                input.EndFrame();
            } while (input.PendingKeys > 0);
            seen.Add(here.Count == 0 ? "-" : string.Join("+", here));
        }
        return string.Join(" ", seen);
    }

    private static PadState B(PadButtons b) => new(b);
    private static PadState Stick(float x, float y) => new(PadButtons.None, x, y);
    private static readonly PadState Idle = PadState.Idle;

    /// <summary>
    /// The stick rows show that a press needs a stronger lean than a hold. From rest 0.4 presses
    /// nothing and 0.6 gives Right; easing back to 0.4 keeps Right held, so 0.6 again is no new
    /// press, but after 0.3 it is.
    /// </summary>
    public static TheoryData<string, PadState[], string> Cases => new()
    {
        { "a press is one key however long it is held", [B(PadButtons.A), B(PadButtons.A), B(PadButtons.A), Idle, B(PadButtons.A)], "Enter - - - Enter" },
        { "B is the back key", [B(PadButtons.B), B(PadButtons.B), Idle], "back - -" },
        { "shoulders and triggers are the boosters, Start the settings",
            [B(PadButtons.LeftShoulder), B(PadButtons.RightShoulder), B(PadButtons.LeftTrigger), B(PadButtons.RightTrigger), B(PadButtons.Start)],
            "Digit1 Digit2 Digit3 Digit4 Settings" },
        { "buttons going down together are all pressed", [B(PadButtons.A | PadButtons.LeftShoulder)], "Enter+Digit1" },
        { "the d-pad is the arrows", [B(PadButtons.Up), Idle, B(PadButtons.Down), Idle, B(PadButtons.Left), Idle, B(PadButtons.Right)], "Up - Down - Left - Right" },
        { "the stick leans past half way to press, y up",
            [Stick(0.4f, 0), Stick(0.6f, 0), Idle, Stick(0, 0.9f), Idle, Stick(-0.7f, 0.2f), Idle, Stick(0.1f, -1)], "- Right - Up - Left - Down" },
        { "a stick easing back a little does not press again; back near the middle it lets go",
            [Stick(0.6f, 0), Stick(0.4f, 0), Stick(0.6f, 0), Stick(0.3f, 0), Stick(0.6f, 0)], "Right - - - Right" },
        { "a stick near the diagonal keeps its direction until it swings clearly to the other axis",
            [Stick(0.6f, 0.55f), Stick(0.55f, 0.6f), Stick(0.4f, 0.8f)], "Right - Up" },
        { "a stick that reads nonsense presses nothing", [Stick(float.NaN, float.PositiveInfinity), Stick(float.NaN, 0)], "- -" },
        { "the d-pad and the stick held together are one direction", [B(PadButtons.Right) with { StickX = 1 }, B(PadButtons.Right), Idle], "Right - -" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Pad_states_press_the_keys_of_the_game(string why, PadState[] frames, string keys)
    {
        // The text only names the case in the test run; the discard counts as a use of the
        // parameter.
        _ = why;
        Assert.Equal(keys, Keys(frames));
    }

    [Fact]
    public void A_held_direction_repeats_after_a_pause_then_steadily_and_stops_when_let_go()
    {
        // 30 held frames are indexes 0 to 29, just under a second. The two idle states after them
        // show that the repeats end.
        var frames = Enumerable.Repeat(B(PadButtons.Down), 30).Append(Idle).Append(Idle).ToArray();
        var keys = Keys(frames).Split(' ');
        // Keys gives one word per frame, so a word's index is its frame number.
        var at = keys.Select((k, i) => (k, i)).Where(p => p.k == "Down").Select(p => p.i).ToArray();
        // Pressed at once, again after 0.4 s (frame 12), then every 0.12 s (about 3.6 frames).
        Assert.Equal(0, at[0]);
        Assert.Equal(12, at[1]);
        // The pairs start at the second press, leaving out the long first pause. A step of 3.6
        // frames falls on whole frames, so gaps are 3 or 4: for example 12, 16, 20, 23, 27.
        Assert.All(at.Skip(1).Zip(at.Skip(2)), p => Assert.InRange(p.Second - p.First, 3, 4));
        Assert.InRange(at.Length, 6, 7);
        Assert.Equal("-", keys[^1]);
    }

    [Fact]
    public void A_slow_frame_gives_one_repeat_not_a_burst()
    {
        var pad = new GamepadKeys();
        var input = new InputState();
        pad.Feed(B(PadButtons.Left), Frame, input);
        pad.Feed(B(PadButtons.Left), 3f, input);
        // BeginFrame is not called, so the keys pile up: the first press and one repeat, though 3
        // s would hold more than twenty repeat intervals.
        Assert.Equal(2, input.PendingKeys);
    }
}
