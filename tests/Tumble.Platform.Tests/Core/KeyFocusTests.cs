using System.Numerics;
using Tumble.Platform;

namespace Tumble.Platform.Tests.Core;

/// <summary>Keys over a popup: the focus moves between its buttons and Enter clicks; without a popup the keys reach the game.</summary>
public class KeyFocusTests
{
    private sealed class GameLike : Behaviour
    {
        public readonly List<Key> Seen = new();
        protected override void Update()
        {
            foreach (var k in new[] { Platform.Key.Enter, Platform.Key.Left, Platform.Key.Tab, Platform.Key.Digit1 })
                if (Input.GetKeyDown(k)) Seen.Add(k);
        }
    }

    private static RectTransform Rect(GameObject parent, string name, float x, float y, float w, float h)
    {
        var t = new GameObject(name, parent.Transform).Transform;
        t.AnchorMin = t.AnchorMax = t.Pivot = Vector2.Zero;
        t.AnchoredPosition = new(x, y);
        t.SizeDelta = new(w, h);
        return t;
    }

    /// <summary>A game canvas with a button of its own, and a popup above it: a backdrop over
    /// the whole screen and, on it, a small close cross at the top, then "yes" and "no" side by
    /// side, "no" the wider one; "yes" is given first so reading order differs from build order.</summary>
    private sealed class Scene
    {
        public readonly GameLike Game;
        public readonly List<string> Clicks = new();
        public readonly GameObject Popup;
        public readonly Button No;

        public Scene()
        {
            var canvas = new GameObject("game");
            canvas.AddComponent<Canvas>();
            Game = canvas.AddComponent<GameLike>();
            Add(canvas, "under", 0, 0, 100, 100);
            Popup = new GameObject("popup");
            Popup.AddComponent<Canvas>().SortOrder = 5;
            Rect(Popup, "backdrop", 0, 0, 720, 1280).GameObject.AddComponent<Image>();
            Add(Popup, "yes", 100, 500, 200, 100);
            Add(Popup, "close", 600, 900, 60, 60);
            No = Add(Popup, "no", 400, 510, 260, 100);
        }

        private Button Add(GameObject parent, string name, float x, float y, float w, float h)
        {
            var go = Rect(parent, name, x, y, w, h).GameObject;
            go.AddComponent<Image>();
            var b = go.AddComponent<Button>();
            b.OnClick.AddListener(() => Clicks.Add(name));
            return b;
        }
    }

    private static void Press(TestEngine t, Key k, bool shift = false)
    {
        t.Engine.Input.QueueKey(k, shift);
        t.Frame();
    }

    private static string? FocusName(TestEngine t) => t.Engine.Focus.Focused?.GameObject.Name;

    [Fact]
    public void Over_a_popup_the_keys_walk_its_buttons_in_reading_order_and_enter_clicks_the_focused_one()
    {
        using var t = new TestEngine();
        var s = new Scene();
        t.Frame();
        Assert.Null(t.Engine.Focus.Ring(t.Engine));

        // The first key shows the ring on the widest button, the main action, without moving it.
        Press(t, Platform.Key.Tab);
        Assert.Equal("no", FocusName(t));
        Assert.Equal(new[] { "close", "yes", "no" }, t.Engine.Focus.Buttons.Select(b => b.GameObject.Name));
        Assert.Same(s.No.RectTransform, t.Engine.Focus.Ring(t.Engine));

        var steps = new (Key Key, bool Shift, string Focus)[]
        {
            (Platform.Key.Tab, false, "close"),   // wraps round
            (Platform.Key.Right, false, "yes"),
            (Platform.Key.Tab, true, "close"),    // Shift+Tab goes back
            (Platform.Key.Up, false, "no"),       // and wraps the other way
            (Platform.Key.Left, false, "yes"),
        };
        foreach (var (k, shift, focus) in steps)
        {
            Press(t, k, shift);
            Assert.Equal(focus, FocusName(t));
        }
        // The mouse plays for a while: the ring hides, and the key that brings it back moves nothing.
        t.Engine.Input.MovePointer(new Vector2(500, 300));
        t.Frame();
        Assert.Null(t.Engine.Focus.Ring(t.Engine));
        Press(t, Platform.Key.Tab);
        Assert.Equal("yes", FocusName(t));
        Press(t, Platform.Key.Enter);
        Assert.Equal(new[] { "yes" }, s.Clicks);
        // The popup took every key: the game under it saw none.
        Assert.Empty(s.Game.Seen);
    }

    [Fact]
    public void Without_a_popup_the_keys_reach_the_game_and_a_closed_popup_lets_go_of_the_focus()
    {
        using var t = new TestEngine();
        var s = new Scene();
        Press(t, Platform.Key.Enter);
        Assert.Equal("no", FocusName(t));
        Assert.Empty(s.Clicks);
        Press(t, Platform.Key.Enter);
        Assert.Equal(new[] { "no" }, s.Clicks);

        s.Popup.SetActive(false);
        Press(t, Platform.Key.Enter);
        Press(t, Platform.Key.Digit1);
        Assert.Null(t.Engine.Focus.Focused);
        Assert.False(t.Engine.Focus.PopupOpen);
        Assert.Equal(new[] { Platform.Key.Enter, Platform.Key.Digit1 }, s.Game.Seen);
        Assert.Equal(new[] { "no" }, s.Clicks);
    }

    [Fact]
    public void A_question_over_a_popup_takes_the_ring_and_gives_it_back_where_it_was_when_it_closes()
    {
        using var t = new TestEngine();
        var s = new Scene();
        Press(t, Platform.Key.Tab);
        Press(t, Platform.Key.Tab, shift: true);
        Assert.Equal("yes", FocusName(t));

        // The question: a popup of its own above, with its backdrop and one button.
        var question = new GameObject("question");
        question.AddComponent<Canvas>().SortOrder = 6;
        Rect(question, "backdrop", 0, 0, 720, 1280).GameObject.AddComponent<Image>();
        var ok = Rect(question, "ok", 200, 500, 300, 100).GameObject;
        ok.AddComponent<Image>();
        ok.AddComponent<Button>();
        t.Frame();
        Assert.Equal("ok", FocusName(t));

        question.SetActive(false);
        t.Frame();
        Assert.Equal("yes", FocusName(t));
        Assert.Empty(s.Clicks);

        // Closed and opened again, the popup starts on its main action as before.
        s.Popup.SetActive(false);
        t.Frame();
        s.Popup.SetActive(true);
        t.Frame();
        Assert.Equal("no", FocusName(t));
    }

    [Fact]
    public void A_button_that_cannot_be_pressed_is_skipped_and_keys_are_taken_one_a_frame_in_order()
    {
        using var t = new TestEngine();
        var s = new Scene();
        s.No.Interactable = false;
        t.Frame();
        // Four keys between two frames: none is lost.
        foreach (var k in new[] { Platform.Key.Tab, Platform.Key.Tab, Platform.Key.Tab, Platform.Key.Enter }) t.Engine.Input.QueueKey(k);
        t.Frame(4);
        Assert.Equal(0, t.Engine.Input.PendingKeys);
        // The first Tab showed the ring on "yes" (the widest that can be pressed), the next went
        // to "close", the last wrapped round to "yes".
        Assert.Equal(new[] { "yes" }, s.Clicks);
    }

    [Fact]
    public void Moving_the_pointer_hides_the_ring_and_a_key_brings_it_back()
    {
        using var t = new TestEngine();
        var game = new GameObject("game");
        game.AddComponent<Canvas>();
        var cursor = Rect(game, "cursor", 10, 10, 50, 50);
        t.Engine.Focus.Cursor = cursor;
        Press(t, Platform.Key.Left);
        Assert.Same(cursor, t.Engine.Focus.Ring(t.Engine));
        t.Engine.Input.MovePointer(new Vector2(2, 2));
        t.Frame();
        Assert.Same(cursor, t.Engine.Focus.Ring(t.Engine));   // a hand resting on the mouse
        t.Engine.Input.MovePointer(new Vector2(300, 300));
        t.Frame();
        Assert.Null(t.Engine.Focus.Ring(t.Engine));
        Assert.False(t.Engine.Input.KeyboardActive);
        Press(t, Platform.Key.Left);
        Assert.Same(cursor, t.Engine.Focus.Ring(t.Engine));
    }

    [Fact]
    public void Page_Down_and_Page_Up_scroll_the_popups_list_a_page_at_a_time_and_stop_at_its_ends()
    {
        using var t = new TestEngine();
        var s = new Scene();
        // A list of 1000 units in a view 400 high, on the popup.
        var view = Rect(s.Popup, "list", 100, 650, 400, 400);
        view.GameObject.AddComponent<Image>();
        var content = new GameObject("rows", view).Transform;
        content.AnchorMin = new(0, 1); content.AnchorMax = new(1, 1); content.Pivot = new(0.5f, 1);
        content.SizeDelta = new(0, 1000);
        view.GameObject.AddComponent<ScrollRect>().Content = content;
        t.Frame();

        Press(t, Platform.Key.PageDown); // the first key only shows the ring
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
        Press(t, Platform.Key.PageDown);
        Assert.Equal(360, content.AnchoredPosition.Y, 3);
        Press(t, Platform.Key.PageDown);
        Press(t, Platform.Key.PageDown);
        Assert.Equal(600, content.AnchoredPosition.Y, 3); // the last row at the bottom of the view
        Press(t, Platform.Key.PageUp);
        Assert.Equal(240, content.AnchoredPosition.Y, 3);
        Press(t, Platform.Key.PageUp);
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
        // The keys scrolled; the focus and the buttons were left alone, and the game heard nothing.
        Assert.Equal("no", FocusName(t));
        Assert.Empty(s.Clicks);
        Assert.Empty(s.Game.Seen);
    }
}
