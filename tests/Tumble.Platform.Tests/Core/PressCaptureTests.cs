/*
 * Tests how presses, the back key and the wheel are shared out between the interface and the game.
 * Input is queued on the engine's InputState, frames are stepped, and the outcome is read from two
 * records: what BoardLike saw in its Update and which buttons were clicked. Scene lays a popup
 * canvas over the right half of a board canvas, so the coordinates of a tap choose what it meets.
 * Queued input has no effect on the board until a frame is stepped.
 */
using System.Numerics;
using Tumble.Platform;

namespace Tumble.Platform.Tests.Core;

/// <summary>Who a press and the back key belong to, and how presses between frames reach the game.</summary>
public class PressCaptureTests
{
    /// <summary>Stands for the board: acts on every press and back key the interface left to it.</summary>
    private sealed class BoardLike : Behaviour
    {
        public readonly List<string> Seen = new();
        protected override void Update()
        {
            // A press taken by the interface still counts as a mouse press, so game code has to
            // check PressTakenByUI itself. The back key below needs no such check: one that a
            // popup owns does not show up as BackKeyDown.
            if (Input.GetMouseButtonDown() && !Input.PressTakenByUI) Seen.Add($"press {Input.MousePosition.X},{Input.MousePosition.Y}");
            if (Input.BackKeyDown) Seen.Add("back");
        }
    }

    private static RectTransform Rect(GameObject parent, string name, float x, float y, float w, float h)
    {
        var t = new GameObject(name, parent.Transform).Transform;
        // With anchors and pivot at zero, x and y give the corner with the smallest coordinates,
        // measured from the same corner of the parent. A rectangle then covers x to x + w and y to
        // y + h.
        t.AnchorMin = t.AnchorMax = t.Pivot = Vector2.Zero;
        t.AnchoredPosition = new(x, y);
        t.SizeDelta = new(w, h);
        return t;
    }

    /// <summary>
    /// The method has the name of the component it adds. Inside AddComponent&lt;Canvas&gt;() a type
    /// is expected, so the compiler picks the component there.
    /// </summary>
    private static GameObject Canvas(string name, int sortOrder)
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return go;
    }

    /// <summary>A board canvas with a picture that takes no presses and a button; a popup canvas
    /// above with a backdrop on the right half of the screen and a card on it.</summary>
    private sealed class Scene
    {
        public readonly BoardLike Board;
        public readonly List<string> Clicks = new();
        public readonly GameObject Popup;

        public Scene()
        {
            var board = Canvas("board", 0);
            Board = board.AddComponent<BoardLike>();
            // Covers the whole board but is no raycast target, so presses on it must fall through
            // to BoardLike.
            Rect(board, "picture", 0, 0, 720, 1280).GameObject.AddComponent<Image>().RaycastTarget = false;
            var button = Rect(board, "button", 0, 0, 100, 100).GameObject;
            button.AddComponent<Image>();
            button.AddComponent<Button>().OnClick.AddListener(() => Clicks.Add("button"));

            Popup = Canvas("popup", 10);
            Rect(Popup, "backdrop", 360, 0, 360, 1280).GameObject.AddComponent<Image>();
            // Covers 400 to 600 both ways. The accept button is placed relative to it and so
            // covers 400 to 500 by 400 to 450 on the screen, which is why a tap at 420,420 hits it
            // and one at 550,550 only the card.
            var card = Rect(Popup, "card", 400, 400, 200, 200).GameObject;
            card.AddComponent<Image>();
            var accept = Rect(card, "accept", 0, 0, 100, 50).GameObject;
            accept.AddComponent<Image>();
            accept.AddComponent<Button>().OnClick.AddListener(() => Clicks.Add("accept"));
        }
    }

    [Theory]
    [InlineData(300, 600, true, null)]       // a picture that takes no presses: the board's
    [InlineData(50, 50, false, "button")]    // a button on the board's own canvas
    [InlineData(700, 100, false, null)]      // the popup's backdrop takes every press on it
    [InlineData(550, 550, false, null)]      // its card
    [InlineData(420, 420, false, "accept")]  // its button
    public void A_press_belongs_to_the_topmost_thing_that_takes_presses(float x, float y, bool boardSees, string? click)
    {
        using var t = new TestEngine();
        var s = new Scene();
        t.Engine.Input.TapBetweenFrames(new(x, y));
        t.Frame(2);
        // Both records are checked in each case, so a press that reaches the board as well as a
        // button fails, and so does one on the backdrop that clicks something.
        Assert.Equal(boardSees ? new[] { $"press {x},{y}" } : Array.Empty<string>(), s.Board.Seen);
        Assert.Equal(click == null ? Array.Empty<string>() : new[] { click }, s.Clicks);
    }

    [Fact]
    public void A_graphic_takes_presses_while_it_is_a_target_whenever_it_was_made_one()
    {
        using var t = new TestEngine();
        var go = Rect(Canvas("board", 0), "picture", 0, 0, 100, 100).GameObject;
        var image = go.AddComponent<Image>();
        image.RaycastTarget = false;
        // Picture and label sit on the same object, so the raycast must give that object while at
        // least one of the two is a target. The steps go through neither, label only, picture only
        // and neither again.
        var label = go.AddComponent<Text>(); // a text takes no presses unless told
        var at = new Vector2(50, 50);
        Assert.Null(t.Engine.RaycastUI(at));
        label.RaycastTarget = true;
        // No frame is stepped in this test, so switching RaycastTarget has to count for the very
        // next raycast.
        Assert.Same(go, t.Engine.RaycastUI(at));
        image.RaycastTarget = true;
        label.RaycastTarget = false;
        Assert.Same(go, t.Engine.RaycastUI(at)); // the picture still takes them
        image.RaycastTarget = false;
        Assert.Null(t.Engine.RaycastUI(at));
    }

    [Fact]
    public void What_takes_presses_changes_with_the_interface()
    {
        using var t = new TestEngine();
        var s = new Scene();
        var button = GameObject.Find("button")!.GetComponent<Button>()!;
        void Tap(float x, float y) { t.Engine.Input.TapBetweenFrames(new(x, y)); t.Frame(); }

        button.Interactable = false;
        Tap(50, 50);                                   // a disabled button still covers the board
        s.Popup.GetComponent<Canvas>()!.Enabled = false;
        Tap(700, 100);                                 // a hidden popup covers nothing
        // Shown again before it is destroyed, so that the last tap tests the destruction and not
        // the disabled canvas.
        s.Popup.GetComponent<Canvas>()!.Enabled = true;
        EngineObject.Destroy(s.Popup);
        // Lets the destruction go through before the next tap is queued.
        t.Frame();
        Tap(420, 420);                                 // nor does a closed one
        Assert.Equal(new[] { "press 700,100", "press 420,420" }, s.Board.Seen);
        Assert.Empty(s.Clicks);
    }

    [Fact]
    public void A_held_press_stays_the_interfaces_until_it_is_released()
    {
        using var t = new TestEngine();
        _ = new Scene();
        var input = t.Engine.Input;
        var taken = new List<bool>();
        input.QueuePress(new(700, 100));
        t.Frame();
        // Sampled after each of four frames: pressed, dragged, released, and the one after. The
        // release frame still belongs to the interface; only the frame after it is free.
        taken.Add(input.PressTakenByUI);
        input.MovePointer(new(200, 200));              // dragged off the backdrop, still held
        t.Frame();
        taken.Add(input.PressTakenByUI);
        Assert.Equal(new Vector2(200, 200), input.PointerPosition);
        // The press position stays where the press began, while the pointer position follows the
        // drag.
        Assert.Equal(new Vector2(700, 100), input.PressPosition);
        input.QueueRelease(new(200, 200));
        t.Frame();
        taken.Add(input.PressTakenByUI);
        t.Frame();
        taken.Add(input.PressTakenByUI);
        Assert.Equal(new[] { true, true, true, false }, taken);
    }

    [Fact]
    public void Presses_between_two_frames_reach_the_game_one_a_frame_in_order()
    {
        using var t = new TestEngine();
        var s = new Scene();
        var input = t.Engine.Input;
        // Two quick clicks on the board and one on the button, all before one frame.
        input.QueuePress(new(200, 300)); input.QueueRelease(new(200, 300));
        input.QueuePress(new(250, 900)); input.QueueRelease(new(250, 900));
        input.QueuePress(new(50, 50)); input.QueueRelease(new(50, 50));
        input.MovePointer(new(10, 10));
        t.Frame();
        Assert.Equal(new[] { "press 200,300" }, s.Board.Seen);
        // Six events were queued and one frame takes a press together with its release, so two
        // pairs remain. The next two frames use them up and the third finds nothing.
        Assert.Equal(4, input.PendingEvents);
        t.Frame(3);
        Assert.Equal(new[] { "press 200,300", "press 250,900" }, s.Board.Seen);
        Assert.Equal(new[] { "button" }, s.Clicks);
        Assert.False(input.PointerHeld);
        // The move made after the clicks is not lost: once the queue is empty the pointer rests
        // where it was last put.
        Assert.Equal(new Vector2(10, 10), input.PointerPosition);
    }

    [Fact]
    public void A_press_released_elsewhere_between_frames_is_no_click()
    {
        using var t = new TestEngine();
        var s = new Scene();
        t.Engine.Input.QueuePress(new(50, 50));
        // A click needs press and release on the same button. Both are handled in the one frame
        // stepped, so the pointer must no longer be held afterwards.
        t.Engine.Input.QueueRelease(new(300, 300));
        t.Frame();
        Assert.Empty(s.Clicks);
        Assert.False(t.Engine.Input.PointerHeld);
    }

    [Fact]
    public void The_back_key_goes_to_the_topmost_open_popup_that_owns_it()
    {
        using var t = new TestEngine();
        var s = new Scene();
        var heard = new List<string>();
        // This handler sits on the canvas object itself, the one below on a child of its canvas.
        // Both must be found, ranked by the sort order of their canvas: 20 before 10.
        var lower = s.Popup.AddComponent<BackKeyHandler>();
        lower.OnBack.AddListener(() => heard.Add("popup"));
        var top = Canvas("top", 20);
        var topHandler = Rect(top, "card", 0, 0, 10, 10).GameObject.AddComponent<BackKeyHandler>();
        topHandler.OnBack.AddListener(() => heard.Add("top"));
        void Back() { t.Engine.Input.PressBack(); t.Frame(); }

        Back();
        top.SetActive(false);
        Back();
        s.Popup.GetComponent<Canvas>()!.Enabled = false;   // a hidden popup owns nothing
        Back();
        s.Popup.GetComponent<Canvas>()!.Enabled = true;
        // The handler stays but has no listeners. It still owns the key, so this press is heard by
        // nobody and must not reach the board.
        lower.OnBack.RemoveAllListeners();                  // a popup that waits for an answer
        Back();
        EngineObject.Destroy(s.Popup);
        t.Frame();
        Back();

        // Five presses in all: top, popup, board while the popup is hidden, swallowed by the popup
        // without listeners, and board once it is destroyed.
        Assert.Equal(new[] { "top", "popup" }, heard);
        Assert.Equal(new[] { "back", "back" }, s.Board.Seen);
    }

    [Fact]
    public void The_wheel_is_summed_over_the_frame_and_then_cleared()
    {
        using var t = new TestEngine();
        var input = t.Engine.Input;
        input.AddScroll(new(0, 1));
        input.AddScroll(new(0, 2));
        var seen = new List<float>();
        var probe = new GameObject("probe").AddComponent<WheelProbe>();
        probe.Seen = seen;
        t.Frame(2);
        input.AddScroll(new(0, -1));
        t.Frame();
        // The first frame sees 1 + 2 = 3, the second 0 because nothing was added since, and the
        // third only the new -1.
        Assert.Equal(new[] { 3f, 0f, -1f }, seen);
    }

    private sealed class WheelProbe : Behaviour
    {
        public List<float> Seen = null!;
        protected override void Update() => Seen.Add(Input.MouseScrollDelta.Y);
    }
}
