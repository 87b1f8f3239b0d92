using System.Numerics;
using Tumble.Platform;

namespace Tumble.Desktop.Tests;

/// <summary>Small scenes drawn in the real window and checked by their pixels. The game is
/// 720 × 1280 pixels; the 450 × 800 window shows it at 0.625 window pixels per game pixel.</summary>
[Collection(WindowGroup.Name)]
public sealed class RenderingTests
{
    private static readonly Sprite Red = new("red", 100, 100), Green = new("green", 100, 100), Blue = new("blue", 100, 100),
        White = new("white", 8, 8), Black = new("black", 8, 8), Grey = new("grey", 8, 8);
    private static readonly (int, int, int) RedPx = (255, 0, 0), GreenPx = (0, 255, 0), BluePx = (0, 0, 255), GreyPx = (128, 128, 128);
    private readonly WindowFixture _w;

    public RenderingTests(WindowFixture w) => _w = w;

    internal static Image Box(RectTransform parent, Sprite? sprite, float x, float y, float w, float h, Color? color = null)
    {
        var go = new GameObject(sprite?.Name ?? "box", parent);
        var t = go.Transform;
        t.AnchorMin = t.AnchorMax = Vector2.Zero;
        t.Pivot = Vector2.Zero;
        t.AnchoredPosition = new Vector2(x, y);
        t.SizeDelta = new Vector2(w, h);
        var img = go.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color ?? Color.White;
        return img;
    }

    private static void Background(RectTransform root) => Box(root, Grey, 0, 0, 720, 1280);

    [WindowFact]
    public void An_image_is_drawn_in_its_rect_in_its_colour_and_nowhere_else()
    {
        var shot = _w.Show(root =>
        {
            Background(root);
            Box(root, Red, 160, 320, 320, 160);
        });
        Assert.Equal((450, 800), (shot.Width, shot.Height));
        // Game rect x 160..480, y 320..480 → window x 100..300, y (1280-480)·0.625 = 500 .. 600.
        var box = shot.BoxOf(RedPx, 40);
        Assert.NotNull(box);
        var (x0, y0, x1, y1) = box.Value;
        Assert.InRange(x0, 99, 101);
        Assert.InRange(x1, 298, 300);
        Assert.InRange(y0, 499, 501);
        Assert.InRange(y1, 598, 600);
        shot.ExpectWindow(200, 550, RedPx);
        shot.ExpectWindow(95, 550, GreyPx);
        shot.ExpectWindow(200, 605, GreyPx);
    }

    [WindowFact]
    public void Rotation_and_pivot_place_the_image_and_tint_and_solid_colours_apply()
    {
        var shot = _w.Show(root =>
        {
            Background(root);
            // A bar pivoting on its left end, turned 90° counter-clockwise: it points up from the pivot.
            var bar = Box(root, Green, 0, 0, 400, 40);
            bar.Transform.Pivot = new Vector2(0, 0.5f);
            bar.Transform.AnchoredPosition = new Vector2(360, 400);
            bar.Transform.LocalRotation = 90;
            // A white sprite tinted blue, and an image without a sprite: a plain colour.
            Box(root, White, 40, 1000, 100, 100, new Color(0, 0, 1));
            Box(root, null, 560, 1000, 100, 100, new Color(1, 0, 0));
        });
        shot.Expect(360, 700, GreenPx);
        shot.Expect(360, 780, GreenPx);
        shot.Expect(600, 400, GreyPx); // where it would be unturned
        shot.Expect(360, 360, GreyPx); // below the pivot
        shot.Expect(400, 600, GreyPx); // beside it: 40 wide, not 400
        shot.Expect(90, 1050, BluePx);
        shot.Expect(610, 1050, RedPx);
    }

    [WindowFact]
    public void A_scaled_parent_carries_its_children_and_siblings_draw_in_order()
    {
        var shot = _w.Show(root =>
        {
            Background(root);
            var group = new GameObject("group", root).Transform;
            group.AnchorMin = group.AnchorMax = Vector2.Zero;
            group.Pivot = Vector2.Zero;
            group.AnchoredPosition = new Vector2(100, 100);
            group.SizeDelta = new Vector2(200, 200);
            group.LocalScale = new Vector2(2, 2);
            Box(group, Red, 0, 0, 100, 100);
            Box(group, Blue, 50, 50, 100, 100); // later sibling: on top where they overlap
        });
        // Red covers game 100..300 (scaled ×2), blue 200..400.
        shot.Expect(150, 150, RedPx);
        shot.Expect(250, 250, BluePx);
        shot.Expect(380, 380, BluePx);
        shot.Expect(420, 420, GreyPx);
    }

    [WindowFact]
    public void Half_transparent_images_blend_with_what_is_under_them()
    {
        var shot = _w.Show(root =>
        {
            Box(root, White, 0, 0, 720, 1280);
            Box(root, Black, 100, 100, 200, 200, new Color(1, 1, 1, 0.5f));
            Box(root, Blue, 400, 100, 200, 200);
            Box(root, Red, 400, 100, 200, 200, new Color(1, 1, 1, 0.5f));
        });
        shot.Expect(200, 200, (128, 128, 128), 4);
        shot.Expect(500, 200, (128, 0, 128), 4);
        shot.Expect(50, 50, (255, 255, 255));
    }

    [WindowFact]
    public void Sliced_images_keep_their_borders_and_filled_images_show_their_share()
    {
        var frame = new Sprite("frame", 100, 100, new Vector4Border(20, 20, 20, 20));
        var shot = _w.Show(root =>
        {
            Background(root);
            Box(root, frame, 80, 700, 560, 320).Type = ImageType.Sliced;
            var fill = Box(root, Green, 80, 200, 400, 100);
            fill.Type = ImageType.Filled;
            fill.FillAmount = 0.25f;
        });
        // Borders stay 20 game pixels however wide the frame: red 10 in, blue well inside.
        shot.Expect(90, 860, RedPx, 30);
        shot.Expect(130, 860, BluePx, 30);
        shot.Expect(630, 860, RedPx, 30);
        shot.Expect(590, 860, BluePx, 30);
        shot.Expect(360, 1012, RedPx, 30);
        shot.Expect(360, 860, BluePx, 30);
        // A quarter of 400: green up to x = 180, grey after.
        shot.Expect(170, 250, GreenPx);
        shot.Expect(195, 250, GreyPx);
    }

    [WindowFact]
    public void A_scroll_view_clips_its_content_to_the_viewport()
    {
        var shot = _w.Show(root =>
        {
            Background(root);
            var view = new GameObject("viewport", root);
            var vt = view.Transform;
            vt.AnchorMin = vt.AnchorMax = Vector2.Zero;
            vt.Pivot = Vector2.Zero;
            vt.AnchoredPosition = new Vector2(200, 400);
            vt.SizeDelta = new Vector2(300, 300);
            view.AddComponent<RectMask>();
            var scroll = view.AddComponent<ScrollRect>();
            // Content much taller and wider than the viewport.
            var content = Box(vt, Green, -100, -300, 500, 900);
            scroll.Content = content.Transform;
            scroll.Viewport = vt;
        });
        var box = shot.BoxOf(GreenPx, 40);
        Assert.NotNull(box);
        // Viewport game x 200..500, y 400..700 → window x 125..312.5, y 362.5..550.
        var (x0, y0, x1, y1) = box.Value;
        Assert.InRange(x0, 124, 126);
        Assert.InRange(x1, 311, 313);
        Assert.InRange(y0, 362, 364);
        Assert.InRange(y1, 548, 550);
    }

    [WindowFact]
    public void A_big_picture_moving_just_off_the_screen_is_painted_ahead_and_shows_when_it_scrolls_in()
    {
        // Screen-sized, so it gets a texture of its own; one just above the screen, one far off.
        var near = new Sprite("blue", 720, 1280);
        var far = new Sprite("red", 720, 1280);
        Image? picture = null;
        _w.Show(root =>
        {
            Background(root);
            picture = Box(root, near, 0, 1300, 720, 1280);
            Box(root, far, 0, 5000, 720, 1280);
        });
        var shot = _w.Run(host =>
        {
            var atlas = host.Atlas;
            // Waiting there, it is not painted yet; moving, it is.
            for (int i = 0; i < 5; i++) host.Frame();
            Assert.False(atlas.TryGet(near, out _), "a picture that stays off the screen was painted");
            for (int i = 0; i < 200 && (atlas.PaintingAhead > 0 || !atlas.TryGet(near, out _)); i++)
            {
                picture!.Transform.AnchoredPosition -= new Vector2(0, 1);
                Thread.Sleep(5);
                host.Frame();
            }
            Assert.True(atlas.TryGet(near, out var entry) && entry.Own && !entry.Failed, "the picture above the screen was not painted ahead");
            Assert.False(atlas.TryGet(far, out _), "a picture far off the screen was painted");
            // Still there long after (it stays close), and not painted again when it comes in.
            for (int i = 0; i < 120; i++) host.Frame();
            long painted = atlas.PaintedPixels;
            picture!.Transform.AnchoredPosition = new Vector2(0, 0);
            var s = WindowFixture.Capture(host);
            Assert.Equal(painted, atlas.PaintedPixels);
            return s;
        });
        shot.Expect(225, 400, BluePx);
    }

    [WindowFact]
    public void Text_is_drawn_inside_its_rect_in_its_colour()
    {
        Platform.Text? label = null;
        var shot = _w.Show(root =>
        {
            Background(root);
            var go = new GameObject("label", root);
            var t = go.Transform;
            t.AnchorMin = t.AnchorMax = Vector2.Zero;
            t.Pivot = Vector2.Zero;
            t.AnchoredPosition = new Vector2(100, 600);
            t.SizeDelta = new Vector2(520, 160);
            label = go.AddComponent<Platform.Text>();
            label.Value = "Καλή игра Wq";
            label.FontSize = 70;
            label.Color = new Color(1, 1, 0);
        });
        var box = shot.BoxOf((255, 255, 0), 60);
        Assert.NotNull(box);
        var (x0, y0, x1, y1) = box.Value;
        // Rect game x 100..620, y 600..760 → window x 62.5..387.5, y 325..425.
        Assert.InRange(x0, 62, 388);
        Assert.InRange(x1, 62, 388);
        Assert.InRange(y0, 325, 425);
        Assert.InRange(y1, 325, 425);
        // Centred: the ink's middle is near the rect's middle, and it is as wide as the layout says.
        Assert.InRange((x0 + x1) / 2f, 215, 235);
        Assert.InRange((y0 + y1) / 2f, 362, 388);
        float laidOut = label!.Layout.Size.X * 0.625f;
        Assert.InRange(x1 - x0, laidOut * 0.85f, laidOut * 1.02f);
    }
}
