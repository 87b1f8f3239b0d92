using System.Numerics;
using Tumble.Desktop.Rendering;
using Tumble.Platform;

namespace Tumble.Desktop.Tests;

/// <summary>The draw walk without a window: what it lists, and that an idle frame costs no memory.</summary>
public sealed class DrawListTests
{
    private static readonly Sprite S = new("s", 100, 100);

    private static (HeadlessHost Host, Image Img, Platform.Text Label) Scene()
    {
        var host = new HeadlessHost(screenWidth: 720, screenHeight: 1280);
        Image? img = null;
        Platform.Text? label = null;
        host.Engine.Scenes.Register("t", _ =>
        {
            var root = new GameObject("c");
            root.AddComponent<Canvas>();
            img = new GameObject("i", root.Transform).AddComponent<Image>();
            img.Sprite = S;
            img.Transform.SizeDelta = new Vector2(100, 100);
            var hidden = new GameObject("h", root.Transform).AddComponent<Image>();
            hidden.GameObject.SetActive(false);
            label = new GameObject("l", root.Transform).AddComponent<Platform.Text>();
            label.Transform.SizeDelta = new Vector2(300, 80);
            label.Value = "Score <b>12</b>";
            label.RichText = true;
            var off = new GameObject("o", root.Transform).AddComponent<Image>();
            off.Transform.AnchoredPosition = new Vector2(5000, 0); // far off screen
        });
        host.LoadScene("t");
        host.Step();
        return (host, img!, label!);
    }

    [Fact]
    public void Only_what_shows_is_listed_and_the_hash_follows_every_visible_change()
    {
        var (host, img, label) = Scene();
        using var _ = host;
        var list = new DrawList();
        list.Build(host.Engine);
        // The image, then the label's two runs; the hidden and the off-screen images are left out.
        Assert.Equal(3, list.Count);
        Assert.Equal(DrawKind.Quad, list[0].Kind);
        Assert.Equal(new Vector2(310, 590), list[0].P0); // centred 100 × 100
        Assert.Equal(DrawKind.Text, list[1].Kind);
        // Far off the screen is not even just off it.
        Assert.Equal(0, list.AheadCount);
        ulong h0 = list.Hash;
        list.Build(host.Engine);
        Assert.Equal(h0, list.Hash);

        var changes = new Action[]
        {
            () => img.Color = new Color(1, 1, 1, 0.9f),
            () => img.Transform.LocalRotation = 1,
            () => img.Transform.LocalScale = new Vector2(1.01f, 1),
            () => label.Value = "Score <b>13</b>",
            () => label.Transform.AnchoredPosition = new Vector2(0, 1),
            () => img.Sprite = new Sprite("other", 100, 100),
            () => img.GameObject.SetActive(false),
        };
        var seen = new HashSet<ulong> { h0 };
        foreach (var change in changes)
        {
            change();
            list.Build(host.Engine);
            Assert.True(seen.Add(list.Hash), "a visible change left the frame's hash as it was");
        }
    }

    [Fact]
    public void A_quad_just_off_the_screen_is_listed_ahead_without_changing_the_frame()
    {
        var (host, img, _) = Scene();
        using var _ = host;
        var list = new DrawList();
        list.Build(host.Engine);
        int count = list.Count;
        ulong hash = list.Hash;
        // Centred, so 700 up puts it 60 px above the 1280-high screen: off it, but close.
        img.Transform.AnchoredPosition = new Vector2(0, 700);
        list.Build(host.Engine);
        Assert.Equal(count - 1, list.Count);
        Assert.Equal(1, list.AheadCount);
        Assert.Same(S, list.AheadAt(0).Sprite);
        Assert.Equal(new Vector2(310, 1290), list.AheadAt(0).P0);
        Assert.Equal(10, list.AheadAt(0).Size);
        img.Transform.AnchoredPosition = Vector2.Zero;
        list.Build(host.Engine);
        Assert.Equal(0, list.AheadCount);
        Assert.Equal(hash, list.Hash);
    }

    [Fact]
    public void Walking_the_scene_and_finding_what_moved_allocate_nothing()
    {
        var (host, img, _) = Scene();
        using var __ = host;
        var list = new DrawList();
        var damage = new DamageTracker();
        void Frame(int i)
        {
            img.Transform.AnchoredPosition = new Vector2(i % 7 * 30, 0);
            list.Build(host.Engine);
            damage.Compare(list, 720, 1280);
        }
        for (int i = 0; i < 20; i++) Frame(i); // warm up caches and list capacities
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Only_the_tiles_of_what_changed_are_damaged()
    {
        var (host, img, label) = Scene();
        using var _ = host;
        var list = new DrawList();
        var damage = new DamageTracker();
        list.Build(host.Engine);
        Assert.False(damage.Compare(list, 720, 1280)); // no kept frame yet: draw it whole
        list.Build(host.Engine);
        Assert.True(damage.Compare(list, 720, 1280));
        Assert.Empty(damage.Rects);

        // The 100 × 100 image at 310..410 × 590..690 moves up by 200: both places are damaged,
        // nothing far from them.
        img.Transform.AnchoredPosition = new Vector2(0, 200);
        list.Build(host.Engine);
        Assert.True(damage.Compare(list, 720, 1280));
        Assert.NotEmpty(damage.Rects);
        foreach (var r in damage.Rects)
            Assert.True(r.XMin >= 200 && r.XMax <= 520 && r.YMin >= 560 && r.YMax <= 920, $"{r} reaches far beyond the image's old and new places");
        Assert.Contains(damage.Rects, r => r.Contains(new Vector2(360, 640)));
        Assert.Contains(damage.Rects, r => r.Contains(new Vector2(360, 840)));

        // The label, drawn right after the image, left where it is away from it: the image's
        // next move does not reach it.
        label.Transform.AnchoredPosition = new Vector2(0, -400);
        list.Build(host.Engine);
        damage.Compare(list, 720, 1280);
        img.Transform.AnchoredPosition = new Vector2(0, 100);
        list.Build(host.Engine);
        damage.Compare(list, 720, 1280);
        Assert.NotEmpty(damage.Rects);
        Assert.DoesNotContain(damage.Rects, r => r.Contains(new Vector2(360, 240)));

        // Drawn in another order, the same items damage where they overlap.
        list.Build(host.Engine);
        damage.Compare(list, 720, 1280);
        label.Transform.SetAsFirstSibling();
        list.Build(host.Engine);
        damage.Compare(list, 720, 1280);
        Assert.NotEmpty(damage.Rects);
    }
}

/// <summary>The parts of a frame drawn again: neighbours that make one box are drawn as one.</summary>
public sealed class DrawnPartsTests
{
    public static TheoryData<(int, int, int, int)[], (int, int, int, int)[]> Cases => new()
    {
        // Overlapping margins of two tiles side by side: one box, no bigger.
        { new[] { (0, 0, 19, 19), (15, 0, 34, 19) }, new[] { (0, 0, 34, 19) } },
        // A run of three down a column, given out of order.
        { new[] { (0, 30, 10, 40), (0, 0, 10, 20), (0, 18, 10, 32) }, new[] { (0, 0, 10, 40) } },
        // Far apart, or joined only by a box much bigger than both: kept apart.
        { new[] { (0, 0, 10, 10), (100, 100, 110, 110) }, new[] { (0, 0, 10, 10), (100, 100, 110, 110) } },
        { new[] { (0, 0, 10, 10), (8, 8, 18, 18) }, new[] { (0, 0, 10, 10), (8, 8, 18, 18) } },
        // One inside another.
        { new[] { (0, 0, 50, 50), (10, 10, 20, 20) }, new[] { (0, 0, 50, 50) } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Parts_that_make_one_box_are_drawn_as_one((int, int, int, int)[] parts, (int, int, int, int)[] expected)
    {
        var list = parts.Select(p => (p.Item1, p.Item2, p.Item3, p.Item4)).ToList();
        Rendering.Renderer.MergeParts(list);
        Assert.Equal(expected.OrderBy(e => e).ToArray(), list.OrderBy(e => e).ToArray());
    }
}
