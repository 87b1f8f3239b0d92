/*
 * Checks the geometry of RectTransform: placement by anchors, rotation and scale, reparenting and
 * sibling order. No test runs a frame, so the results are worked out when they are read. World
 * corners are in screen pixels while Size is in the rect's own units, so under the scaled canvas
 * expected corners are multiplied by 1280 / 1400. Corner 0 is the bottom left, 1 the top left and
 * 2 the top right.
 */
using System.Numerics;
using Tumble.Platform;

namespace Tumble.Platform.Tests.Core;

public class RectTransformTests
{
    /// <summary>
    /// Passes when the distance between the points is below eps, which absorbs float rounding.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float eps = 1e-3f)
    {
        Assert.True(Vector2.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
    }

    /// <summary>A 1400-high canvas on a 720 × 1280 screen: canvas units to pixels by 1280 / 1400.</summary>
    private static GameObject Canvas()
    {
        var go = new GameObject("canvas");
        go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        // 787.5 to 1400 is the same shape as 720 to 1280, so the scaled canvas is exactly 787.5
        // wide: 720 / (1280 / 1400).
        scaler.ReferenceResolution = new Vector2(787.5f, 1400);
        scaler.MatchWidthOrHeight = 1;
        // Sizes the canvas at once, as no frame will run before the tests read it.
        go.GetComponent<Canvas>()!.FitToScreen();
        return go;
    }

    [Fact]
    public void The_canvas_covers_the_screen_at_its_scale()
    {
        using var t = new TestEngine();
        var canvas = Canvas().Transform;
        var s = 1280f / 1400f;
        Near(new Vector2(720 / s, 1400), canvas.Size);
        var corners = canvas.GetWorldCorners();
        Near(Vector2.Zero, corners[0]);
        Near(new Vector2(720, 1280), corners[2]);
    }

    /// <summary>
    /// The anchors pick a span of the parent, sizeDelta is added to its size, and the pivot is set
    /// at anchoredPosition from the anchor. In the first row the centre is 393.75,700, less half of
    /// 100 by 50, which gives 343.75,675. In the fourth the anchors span the whole canvas, so a
    /// sizeDelta of -40,-100 leaves 747.5 by 1300 with margins of 20 and 50.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → world bottom-left corner and size (canvas units)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 343.75f, 675f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 677.5f, 1330f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -100f, 20f, 50f, 747.5f, 1300f)] // stretched with margins
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 0f, 0f, 100f, 0f, 60f, 0f, 800f, 787.5f, 60f)]    // full-width strip
    public void Anchors_pivot_and_offsets_place_the_rect(
        float amnx, float amny, float amxx, float amxy, float px, float py, float apx, float apy, float sdx, float sdy,
        float ex, float ey, float ew, float eh)
    {
        using var t = new TestEngine();
        var canvas = Canvas().Transform;
        var r = new GameObject("r", canvas).Transform;
        r.AnchorMin = new(amnx, amny); r.AnchorMax = new(amxx, amxy); r.Pivot = new(px, py);
        r.AnchoredPosition = new(apx, apy); r.SizeDelta = new(sdx, sdy);
        var s = 1280f / 1400f;
        var corners = r.GetWorldCorners();
        Near(new Vector2(ex, ey) * s, corners[0], 0.01f);
        Near(new Vector2(ew, eh), r.Size, 0.01f);
    }

    [Fact]
    public void Rotation_and_scale_turn_about_the_pivot()
    {
        using var t = new TestEngine();
        var root = new GameObject("root").Transform; // a root's parent rect is the screen, in pixels
        root.AnchorMin = root.AnchorMax = Vector2.Zero;
        root.Pivot = new(0, 0);
        root.AnchoredPosition = new(100, 100);
        root.SizeDelta = new(40, 20);
        // A positive angle turns counter-clockwise: the top right, 40,20 from the pivot, goes to
        // -20,40 and so lands on 80,140.
        root.LocalRotation = 90;
        var c = root.GetWorldCorners();
        Near(new(100, 100), c[0]);                 // pivot stays
        Near(new(100 - 20, 100), c[1]);            // top-left swings to the left
        Near(new(80, 140), c[2]);
        root.LocalRotation = 0;
        root.LocalScale = new(2, 0.5f);
        // The anchored position stays, so the centre is now at 100,100. Scaled to 80 by 10, the
        // rect runs from 60,95 to 140,105.
        root.Pivot = new(0.5f, 0.5f);
        c = root.GetWorldCorners();
        Near(new(60, 95), c[0]);
        Near(new(140, 105), c[2]);
        // Both points tell the scaled rect from the unscaled one, which would leave out 139,104
        // and contain 100,107.
        Assert.True(root.ContainsScreenPoint(new(139, 104)));
        Assert.False(root.ContainsScreenPoint(new(100, 107)));
    }

    [Fact]
    public void Reparenting_can_keep_the_on_screen_place_or_the_local_values()
    {
        using var t = new TestEngine();
        var canvas = Canvas().Transform;
        var a = new GameObject("a", canvas).Transform;
        a.AnchoredPosition = new(-200, 300); a.LocalScale = new(2, 2); a.LocalRotation = 30;
        var b = new GameObject("b", canvas).Transform;
        b.AnchoredPosition = new(150, -400); b.LocalScale = new(0.5f, 0.5f);
        var item = new GameObject("item", a).Transform;
        item.AnchoredPosition = new(10, 20); item.SizeDelta = new(30, 30);

        var before = item.GetWorldCorners();
        item.SetParent(b, keepWorldPosition: true);
        var after = item.GetWorldCorners();
        // The parent's scale falls from 2 to 0.5 and its 30 degree turn is lost, so matching all
        // four corners takes more than a corrected position.
        for (int i = 0; i < 4; i++) Near(before[i], after[i], 0.01f);
        Assert.Equal(1, b.ChildCount);
        Assert.Equal(0, a.ChildCount);

        var local = item.AnchoredPosition;
        item.SetParent(a, keepWorldPosition: false);
        Assert.Equal(local, item.AnchoredPosition);
    }

    [Fact]
    public void Setting_the_world_position_moves_the_pivot_there_and_sibling_order_is_kept()
    {
        using var t = new TestEngine();
        var canvas = Canvas().Transform;
        var parent = new GameObject("p", canvas).Transform;
        // A turned and scaled parent means the world position must be converted back through it; a
        // plain offset would miss.
        parent.LocalScale = new(3, 3); parent.LocalRotation = 45;
        var x = new GameObject("x", parent).Transform;
        var y = new GameObject("y", parent).Transform;
        var z = new GameObject("z", parent).Transform;
        x.Position = new(123, 456);
        Near(new(123, 456), x.Position, 0.01f);
        x.SetAsLastSibling();
        Assert.Equal(new[] { "y", "z", "x" }, parent.Children.Select(c => c.GameObject.Name));
        // Moving z to the front shifts y back by one and leaves x last, at index 2 counted from
        // zero.
        z.SetSiblingIndex(0);
        Assert.Equal(new[] { "z", "y", "x" }, parent.Children.Select(c => c.GameObject.Name));
        Assert.Equal(2, x.GetSiblingIndex());
    }
}
