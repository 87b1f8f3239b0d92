/*
 * Drives buttons and scroll views the way a finger would, by setting the pointer state and
 * stepping the engine a frame at a time. ButtonAt, NewCanvas and ScrollView build the scene, while
 * Press and Drag turn positions into pointer states. Each test creates its TestEngine first,
 * because the objects are built in the engine that is current on the thread. Positions are screen
 * pixels with the origin at the bottom left and y pointing up, so dragging upwards moves content
 * towards its lower end.
 */
using System.Numerics;
using Tumble.Platform;

namespace Tumble.Platform.Tests.Core;

public class ClickAndScrollTests
{
    /// <summary>A root canvas in screen pixels (no scaler) with a button of the given rect.</summary>
    private static (GameObject canvas, Button button) ButtonAt(float x, float y, float w, float h, string name = "btn", RectTransform? parent = null)
    {
        // With a parent given, no canvas is made and the returned object is the parent's own,
        // which may be a scroll view's content.
        var canvas = parent?.GameObject ?? NewCanvas();
        var go = new GameObject(name, canvas.Transform);
        var t = go.Transform;
        // Anchors and pivot at zero make the position the lower left corner: a button at 100, 100
        // of size 100 by 100 covers 100 to 200 on both axes.
        t.AnchorMin = t.AnchorMax = Vector2.Zero; t.Pivot = Vector2.Zero;
        t.AnchoredPosition = new(x, y); t.SizeDelta = new(w, h);
        go.AddComponent<Image>();
        return (canvas, go.AddComponent<Button>());
    }

    private static GameObject NewCanvas(int sortOrder = 0)
    {
        var c = new GameObject("canvas");
        c.AddComponent<Canvas>().SortOrder = sortOrder;
        return c;
    }

    private static void Press(TestEngine t, Vector2 down, Vector2 up)
    {
        // Each state gets its own frame. Without the step between them, the release would
        // overwrite the press before the engine saw it.
        t.Engine.Input.SetPointer(down, true);
        t.Frame();
        t.Engine.Input.SetPointer(up, false);
        t.Frame();
    }

    [Theory]
    [InlineData(150, 150, 150, 150, true)]    // press and release on it
    [InlineData(150, 150, 400, 400, false)]   // released elsewhere
    [InlineData(400, 400, 150, 150, false)]   // pressed elsewhere, released on it
    [InlineData(100, 100, 200, 200, true)]    // edges count as inside
    public void A_click_is_a_press_and_a_release_on_the_same_button(float dx, float dy, float ux, float uy, bool clicked)
    {
        using var t = new TestEngine();
        var (_, button) = ButtonAt(100, 100, 100, 100);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Press(t, new(dx, dy), new(ux, uy));
        Assert.Equal(clicked ? 1 : 0, clicks);
    }

    [Fact]
    public void Inactive_disabled_or_non_interactable_buttons_never_click_and_the_topmost_target_wins()
    {
        using var t = new TestEngine();
        // The large button covers 0 to 300 and the small one 100 to 200, so a press at 150 hits
        // both and a press at 50 only the large one.
        var (canvas, under) = ButtonAt(0, 0, 300, 300, "under");
        var (_, over) = ButtonAt(100, 100, 100, 100, "over", canvas.Transform);
        var log = new List<string>();
        under.OnClick.AddListener(() => log.Add("under"));
        over.OnClick.AddListener(() => log.Add("over"));

        Press(t, new(150, 150), new(150, 150));     // the later sibling is drawn above
        Press(t, new(50, 50), new(50, 50));
        over.Interactable = false;
        Press(t, new(150, 150), new(150, 150));     // a disabled button above still blocks
        // Made interactable again so that the next press tests hiding alone.
        over.Interactable = true;
        over.GameObject.SetActive(false);
        Press(t, new(150, 150), new(150, 150));     // a hidden one does not
        under.Interactable = false;
        Press(t, new(50, 50), new(50, 50));

        // A canvas with a higher sort order covers the first one even though it is older in the scene.
        var popup = NewCanvas(sortOrder: 10);
        // Stretched over the whole popup canvas, with an image but no button: it takes the press
        // and logs nothing.
        var blocker = new GameObject("backdrop", popup.Transform);
        blocker.Transform.AnchorMin = Vector2.Zero; blocker.Transform.AnchorMax = Vector2.One;
        blocker.AddComponent<Image>();
        // Restored first, so that only the popup can be the reason the next press logs nothing.
        under.Interactable = true;
        Press(t, new(50, 50), new(50, 50));
        popup.GetComponent<Canvas>()!.Enabled = false;
        Press(t, new(50, 50), new(50, 50));

        // Seven presses leave four entries. Nothing is logged while the upper button is
        // non-interactable, while the lower one is, or while the popup covers them.
        Assert.Equal(new[] { "over", "under", "under", "under" }, log);
    }

    [Fact]
    public void A_button_that_goes_inactive_between_press_and_release_does_not_click()
    {
        using var t = new TestEngine();
        var (_, button) = ButtonAt(0, 0, 100, 100);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Written out instead of calling Press, because the button has to change between the two
        // frames.
        t.Engine.Input.SetPointer(new(50, 50), true);
        t.Frame();
        // Proves that the press registered; otherwise zero clicks could just mean the pointer
        // missed.
        Assert.True(button.IsPressed);
        button.Interactable = false;
        t.Engine.Input.SetPointer(new(50, 50), false);
        t.Frame();
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// Builds a 200 by 400 view covering x 100 to 300 and y 100 to 500. The content hangs from the
    /// view's top edge, so its offset is 0 at the top and grows to the content height less 400 at
    /// the bottom.
    /// </summary>
    private static (ScrollRect scroll, RectTransform content, List<Vector2> notices) ScrollView(float contentHeight)
    {
        var canvas = NewCanvas();
        var view = new GameObject("view", canvas.Transform);
        var vt = view.Transform;
        vt.AnchorMin = vt.AnchorMax = Vector2.Zero; vt.Pivot = Vector2.Zero;
        vt.AnchoredPosition = new(100, 100); vt.SizeDelta = new(200, 400);
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var content = new GameObject("content", vt).Transform;
        content.AnchorMin = new(0, 1); content.AnchorMax = new(1, 1); content.Pivot = new(0.5f, 1);
        content.SizeDelta = new(0, contentHeight);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        var notices = new List<Vector2>();
        // Attached last, so the list holds only notices sent after the view is set up.
        scroll.OnValueChanged = v => notices.Add(v);
        return (scroll, content, notices);
    }

    /// <summary>
    /// Takes one frame for the press, one for each step and one for the release. Fewer steps over
    /// the same distance mean a faster drag. The cast keeps the division from rounding down to 0.
    /// </summary>
    private static void Drag(TestEngine t, Vector2 from, Vector2 to, int steps)
    {
        t.Engine.Input.SetPointer(from, true);
        t.Frame();
        for (int i = 1; i <= steps; i++)
        {
            t.Engine.Input.SetPointer(Vector2.Lerp(from, to, i / (float)steps), true);
            t.Frame();
        }
        t.Engine.Input.SetPointer(to, false);
        t.Frame();
    }

    [Fact]
    public void Dragging_scrolls_within_the_content_and_never_past_its_ends()
    {
        using var t = new TestEngine();
        var (scroll, content, notices) = ScrollView(1000);
        t.Frame();
        Assert.Equal(1f, scroll.NormalizedPosition.Y, 3); // starts at the top

        // Without inertia the offset is exactly the finger's travel, 350 - 200 = 150.
        scroll.Inertia = false;
        Drag(t, new(200, 200), new(200, 350), 5);         // content follows the finger up
        Assert.Equal(150f, content.AnchoredPosition.Y, 1);
        Assert.NotEmpty(notices);
        scroll.Inertia = true;
        Drag(t, new(200, 200), new(200, 250), 5);
        // Taken at the moment of release; any growth in the next five frames can come only from
        // the glide.
        float released = content.AnchoredPosition.Y;
        t.Frame(5);
        Assert.True(content.AnchoredPosition.Y > released, "keeps gliding after release");

        // A drag of 330 on top of an offset of at least 200 falls short of the 600 limit by
        // itself, so the glide has to carry the content there. Sixty frames are two seconds.
        Drag(t, new(200, 150), new(200, 480), 3);
        t.Frame(60);                                      // glide, then held at the bottom end
        Assert.Equal(600f, content.AnchoredPosition.Y, 1); // 1000 of content in a 400 view
        Assert.Equal(0f, scroll.NormalizedPosition.Y, 3);

        // A drag of 380 down from 600 leaves 220 for the glide, which must stop at 0 and not run
        // past the top.
        Drag(t, new(200, 480), new(200, 100), 2);
        t.Frame(60);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_drag_on_a_button_inside_a_scroll_view_scrolls_instead_of_clicking()
    {
        using var t = new TestEngine();
        var (_, content, _) = ScrollView(1000);
        var (_, button) = ButtonAt(0, 0, 200, 1000, "row", content);
        // Anchored to the content's top left corner, so that the row covers the whole content and
        // moves with it.
        button.Transform.AnchorMin = button.Transform.AnchorMax = new(0, 1);
        button.Transform.Pivot = new(0, 1);
        button.Transform.AnchoredPosition = Vector2.Zero;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // A still press does click, which shows that the row can be reached before the drag is
        // tried.
        Press(t, new(150, 300), new(150, 300));
        Assert.Equal(1, clicks);
        // The release still lies on the row, so the count can stay at 1 only because the drag took
        // over the press.
        Drag(t, new(150, 200), new(150, 300), 4);
        Assert.Equal(1, clicks);
        // Also sets up the next press. With an offset above 50, the row's top edge lies above 500
        // + 50, so a press at y 550 is on the row but outside the view.
        Assert.True(content.AnchoredPosition.Y > 50);
        // Presses outside the viewport's clip never reach the rows.
        Press(t, new(150, 550), new(150, 550));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_change_of_content_size_is_told_and_the_content_is_held_inside_the_view()
    {
        using var t = new TestEngine();
        var (scroll, content, notices) = ScrollView(1000);
        t.Frame();
        // Position 0 is the bottom end, an offset of 600 here. The frame lets that move be
        // reported before the list is cleared.
        scroll.NormalizedPosition = new(0, 0);   // at the bottom end
        t.Frame();
        notices.Clear();
        // The limit falls to 500 - 400 = 100, so the old offset of 600 has to be pulled back, with
        // a single notice for the change.
        content.SizeDelta = new(0, 500);         // the list got shorter
        t.Frame();
        Assert.Single(notices);
        Assert.Equal(100f, content.AnchoredPosition.Y, 1); // 500 of content in the 400 view, bottom aligned
        t.Frame();
        Assert.Single(notices);                  // nothing changed: no further notice
    }

    [Fact]
    public void A_scroll_view_inside_a_popup_that_pops_in_from_nothing_keeps_its_content_in_place()
    {
        using var t = new TestEngine();
        var canvas = NewCanvas();
        var popup = new GameObject("popup", canvas.Transform).Transform;
        popup.SizeDelta = new(400, 800);
        // At scale 0 the view has no size on screen, and a calculation that divides by that size
        // would give NaN or infinity.
        popup.LocalScale = Vector2.Zero;
        var view = new GameObject("view", popup).Transform;
        view.SizeDelta = new(200, 400);
        view.GameObject.AddComponent<RectMask>();
        var content = new GameObject("content", view).Transform;
        content.AnchorMin = new(0, 1); content.AnchorMax = new(1, 1); content.Pivot = new(0.5f, 1);
        // Starts exactly as tall as the view, with nothing to scroll; growing to 1320 later opens
        // a range of 920.
        content.SizeDelta = new(0, 400);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        t.Frame();
        content.SizeDelta = new(0, 1320);   // the list filled while the popup is still at scale 0
        scroll.MoveContent(Vector2.Zero);
        t.Frame();
        popup.LocalScale = Vector2.One;
        t.Frame();
        // A NaN offset would persist after the popup reaches full size, since arithmetic on NaN
        // gives NaN again.
        Assert.True(float.IsFinite(content.AnchoredPosition.X) && float.IsFinite(content.AnchoredPosition.Y), content.AnchoredPosition.ToString());
        scroll.MoveContent(new(0, 50));
        // 50 lies well within the range, so landing on exactly 50 shows that the offset was still
        // 0 before this move.
        Assert.Equal(new Vector2(0, 50), content.AnchoredPosition);
    }
}
