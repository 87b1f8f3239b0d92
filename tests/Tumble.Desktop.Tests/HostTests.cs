using System.Numerics;
using Tumble.Platform;
using Tumble.Desktop.Hosting;

namespace Tumble.Desktop.Tests;

/// <summary>The window around the game: presses through the letterbox, idle frames, canvases.</summary>
[Collection(WindowGroup.Name)]
public sealed class HostTests
{
    private static readonly Sprite Red = new("red", 100, 100), Blue = new("blue", 100, 100), Green = new("green", 100, 100), Grey = new("grey", 8, 8), White = new("white", 8, 8);
    private readonly WindowFixture _w;

    public HostTests(WindowFixture w) => _w = w;

    [WindowFact]
    public void A_press_on_a_letterboxed_window_reaches_the_button_under_it()
    {
        int clicks = 0;
        // A square window: the 9:16 game sits in the middle, 800 high and 450 wide, bars left and right.
        var shot = _w.Show(root =>
        {
            var img = RenderingTests.Box(root, Red, 400, 200, 200, 100);
            img.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        }, windowW: 800, windowH: 800);

        // The game is drawn in the middle only; the bars stay black.
        Assert.Equal((800, 800), (shot.Width, shot.Height));
        shot.ExpectWindow(100, 400, (0, 0, 0));
        shot.ExpectWindow(700, 400, (0, 0, 0));
        // Game (500, 250) → window (175 + 500·0.625, (1280 − 250)·0.625) = (487.5, 643.75).
        shot.ExpectWindow(487, 643, (255, 0, 0));

        _w.Run(host =>
        {
            void Press(float x, float y)
            {
                host.InjectPointer(new Vector2(x, y), true);
                host.Frame();
                host.InjectPointer(new Vector2(x, y), false);
                host.Frame();
            }
            Press(487, 643);
            Assert.Equal(1, clicks);
            // The same window point with the bars ignored would be game (779, 250): off the button.
            Assert.Equal(new Vector2(500, 250), host.WindowToGame(new Vector2(487.5f, 643.75f)));
            Press(300, 643); // left of the button, still inside the game
            Press(40, 643);  // in the left bar
            Assert.Equal(1, clicks);
            host.ClearInjectedPointer();
            return 0;
        });
    }

    [WindowFact]
    public void Nothing_is_drawn_while_nothing_changes_and_a_change_is_drawn_at_once()
    {
        Image? img = null;
        _w.Show(root => img = RenderingTests.Box(root, White, 100, 100, 200, 200));
        var (idleDraws, afterColour, afterMove, shot) = _w.Run(host =>
        {
            int before = host.FramesDrawn;
            for (int i = 0; i < 20; i++) host.Frame();
            int idle = host.FramesDrawn - before;

            img!.Color = new Color(0, 0, 1); // a colour change alone bumps no revision counter
            host.Frame();
            int colour = host.FramesDrawn - before - idle;

            img.Transform.AnchoredPosition += new Vector2(0, 300);
            host.Frame();
            int move = host.FramesDrawn - before - idle - colour;
            return (idle, colour, move, WindowFixture.Capture(host));
        });
        Assert.Equal(0, idleDraws);
        Assert.Equal(1, afterColour);
        Assert.Equal(1, afterMove);
        shot.Expect(200, 500, (0, 0, 255));
        shot.Expect(200, 200, (0, 0, 0));
    }

    [Theory]
    [InlineData(0.033, 1, new[] { 0.033f })]            // a watched window: one step of the time since the last
    [InlineData(0.25, 1, new[] { 0.1f })]               // a watched window that stalled: the pause is not caught up
    [InlineData(0.25, 4, new[] { 0.1f, 0.1f, 0.05f })]  // a window nobody looks at, woken four times a second
    [InlineData(0.2, 4, new[] { 0.1f, 0.1f })]
    [InlineData(0.02, 4, new[] { 0.02f })]              // woken early (the focus came back)
    [InlineData(5.0, 4, new[] { 0.1f, 0.1f, 0.1f, 0.1f })] // a long stall away: caught up no further
    [InlineData(-0.01, 4, new[] { 0f })]
    public void The_game_is_stepped_in_its_usual_steps_however_long_the_window_slept(double gap, int most, float[] expected)
    {
        Span<float> steps = stackalloc float[4];
        int n = DesktopHost.StepsFor(gap, most, steps);
        Assert.Equal(expected, steps[..n].ToArray(), new FloatNear(1e-5f));
    }

    private sealed class FloatNear(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        public int GetHashCode(float f) => 0;
    }

    [WindowFact]
    public void A_still_screen_steps_at_a_third_of_the_rate_and_a_change_brings_the_full_rate_back()
    {
        var (rested, stillSteps, afterMove) = _w.Run(fixtureHost =>
        {
            // A host of its own that paces itself as the game's does.
            var engine = new Engine(new EngineOptions { Seed = 1, ScreenWidth = WindowFixture.GameW, ScreenHeight = WindowFixture.GameH });
            engine.MakeCurrent();
            var host = new DesktopHost(engine, new HostOptions { Painter = WindowFixture.Paint, Pace = true });
            try
            {
                host.AttachWindow();
                host.UseFont((Tumble.Desktop.Text.GlyphFont?)null);
                Image? box = null;
                engine.Scenes.Register("still", _ =>
                {
                    var root = new GameObject("Canvas");
                    root.AddComponent<Canvas>();
                    box = RenderingTests.Box(root.Transform, White, 100, 100, 200, 200);
                });
                engine.Scenes.LoadSceneNow("still");
                var clock = System.Diagnostics.Stopwatch.StartNew();
                while (!host.Resting && clock.Elapsed < TimeSpan.FromSeconds(10)) host.Frame();
                bool rest = host.Resting;
                int before = host.FramesRun;
                clock.Restart();
                while (clock.Elapsed < TimeSpan.FromSeconds(1)) host.Frame();
                int steps = host.FramesRun - before;
                box!.Transform.AnchoredPosition += new Vector2(0, 50);
                host.Frame();
                return (rest, steps, host.Resting);
            }
            finally
            {
                host.Detach();
                engine.Shutdown();
                fixtureHost.Engine.MakeCurrent();
            }
        });
        Assert.True(rested, "a still screen never counted as still");
        // Thirty a second while anything moves; about ten on a still screen (fewer on a busy machine).
        Assert.InRange(stillSteps, 1, 13);
        Assert.False(afterMove);
    }

    [WindowTheory]
    [InlineData(true)]  // the back buffer is the kept picture, its changed parts shown without a swap
    [InlineData(false)] // a driver without that: an off-screen canvas, copied in and swapped
    public void A_group_shaken_over_and_over_on_layered_pictures_looks_as_if_every_frame_were_drawn_whole(bool keptInWindow) =>
        WithKeptPicture(keptInWindow, () => ShakeAndCompare(keptInWindow));

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pieces_falling_over_still_layers_look_as_if_every_frame_were_drawn_whole_when_a_layer_under_them_changes(bool keptInWindow) =>
        WithKeptPicture(keptInWindow, () => FallAndCompare(keptInWindow));

    /// <summary>Runs <paramref name="body"/> with the kept picture in the window's back buffer or on an off-screen canvas.</summary>
    private void WithKeptPicture(bool keptInWindow, Action body)
    {
        _w.Run(host =>
        {
            Rendering.SubBufferPresenter.Refused = !keptInWindow;
            host.UseFont(host.Font);
            return 0;
        });
        try { body(); }
        finally
        {
            _w.Run(host =>
            {
                Rendering.SubBufferPresenter.Refused = false;
                host.UseFont(host.Font);
                return 0;
            });
        }
    }

    private void FallAndCompare(bool keptInWindow)
    {
        // A background, a half-transparent board and tiles that stay still, two pieces falling
        // over them without a pause, and a bar drawn above everything.
        var pieces = new List<Image>();
        Image? tile = null;
        _w.Show(root =>
        {
            RenderingTests.Box(root, Grey, 0, 0, 720, 1280);
            RenderingTests.Box(root, Blue, 40, 200, 640, 900, new Color(1, 1, 1, 0.7f));
            tile = RenderingTests.Box(root, White, 100, 300, 200, 200, new Color(0, 1, 0, 0.5f));
            RenderingTests.Box(root, Green, 400, 600, 200, 200, new Color(1, 1, 1, 0.5f));
            pieces.Add(RenderingTests.Box(root, Red, 120, 900, 100, 100, new Color(1, 1, 1, 0.6f)));
            pieces.Add(RenderingTests.Box(root, Red, 420, 1000, 100, 100));
            RenderingTests.Box(root, White, 0, 700, 720, 30, new Color(1, 1, 1, 0.8f));
        });
        var (kept, whole, fromUnderlay) = _w.Run(host =>
        {
            Assert.Equal(keptInWindow, host.KeepsInWindow);
            int under = 0;
            void Fall(int frames)
            {
                for (int f = 0; f < frames; f++)
                {
                    foreach (var p in pieces) p.Transform.AnchoredPosition += new Vector2(0, -13);
                    host.Frame();
                    under = Math.Max(under, host.LastUnderlay);
                }
            }
            Fall(12);
            // A layer under the pieces changes while they fall: what was kept under them is stale.
            tile!.Color = new Color(1, 1, 0, 0.5f);
            Fall(8);
            var a = WindowFixture.Capture(host);
            host.RepaintArt(); // the next frame is drawn whole
            var b = WindowFixture.Capture(host);
            return (a, b, under);
        });
        Assert.True(fromUnderlay > 0, "no frame of the fall drew over kept layers");
        Assert.True(kept.Rgba.AsSpan().SequenceEqual(whole.Rgba), "the falling frame differs from the same frame drawn whole");
        // The tile's new colour shows where no piece covers it.
        kept.Expect(110, 310, (146, 146, 108), tolerance: 20);
    }

    private void ShakeAndCompare(bool keptInWindow)
    {
        // Layers under the group, the group (half transparent, so what is under it shows), a
        // picture left still between its pieces and one above them all.
        var group = new List<Image>();
        _w.Show(root =>
        {
            RenderingTests.Box(root, Grey, 0, 0, 720, 1280);
            RenderingTests.Box(root, Blue, 50, 300, 600, 600, new Color(1, 1, 1, 0.7f));
            RenderingTests.Box(root, Green, 100, 350, 300, 300, new Color(1, 1, 1, 0.5f));
            group.Add(RenderingTests.Box(root, Red, 150, 400, 120, 120, new Color(1, 1, 1, 0.6f)));
            RenderingTests.Box(root, White, 260, 420, 80, 80);
            group.Add(RenderingTests.Box(root, Red, 300, 400, 120, 120, new Color(1, 1, 1, 0.6f)));
            RenderingTests.Box(root, Green, 200, 380, 260, 40, new Color(1, 1, 1, 0.8f));
        });
        var (kept, whole) = _w.Run(host =>
        {
            Assert.Equal(keptInWindow, host.KeepsInWindow);
            var home = group.Select(g => g.Transform.AnchoredPosition).ToArray();
            void Shake(int frames, int offset)
            {
                for (int f = 0; f < frames; f++)
                {
                    for (int i = 0; i < group.Count; i++)
                        group[i].Transform.AnchoredPosition = home[i] + new Vector2(((f + offset) % 7 - 3) * 1.7f, 0);
                    host.Frame();
                }
            }
            // Three shakes with a still moment between them, as the hint comes back.
            for (int k = 0; k < 3; k++)
            {
                Shake(10, k);
                for (int i = 0; i < group.Count; i++) group[i].Transform.AnchoredPosition = home[i];
                host.Frame();
                Thread.Sleep(150);
            }
            Shake(6, 3);
            var a = WindowFixture.Capture(host);
            host.RepaintArt(); // the next frame is drawn whole
            var b = WindowFixture.Capture(host);
            return (a, b);
        });
        Assert.True(kept.Rgba.AsSpan().SequenceEqual(whole.Rgba), "the shaken frame differs from the same frame drawn whole");
        // And the shake did move the group: the left piece's edge is not where it started.
        kept.Expect(150 + 10, 460, (255, 0, 0), tolerance: 120);
    }

    [WindowFact]
    public void Canvases_draw_by_sort_order_and_a_disabled_canvas_draws_nothing()
    {
        var shot = _w.Show(root =>
        {
            RenderingTests.Box(root, Grey, 0, 0, 720, 1280);
            Canvas Overlay(string name, int order, Sprite sprite, float x)
            {
                var go = new GameObject(name);
                var c = go.AddComponent<Canvas>();
                c.SortOrder = order;
                RenderingTests.Box(go.Transform, sprite, x, 500, 300, 300);
                return c;
            }
            // Made first but sorted above: blue covers red where they overlap.
            Overlay("top", 5, Blue, 200);
            Overlay("middle", 1, Red, 100);
            Overlay("hidden", 9, Green, 100).Enabled = false;
        });
        shot.Expect(150, 650, (255, 0, 0));
        shot.Expect(350, 650, (0, 0, 255));
        shot.Expect(450, 650, (0, 0, 255));
    }

    [WindowFact]
    public void Particles_draw_while_they_live_and_the_effect_hides_after()
    {
        UIParticle? fx = null;
        _w.Show(root =>
        {
            var go = new GameObject("puff", root);
            go.Transform.AnchorMin = go.Transform.AnchorMax = Vector2.Zero;
            go.Transform.AnchoredPosition = new Vector2(360, 640);
            go.Transform.SizeDelta = new Vector2(100, 100);
            fx = go.AddComponent<UIParticle>();
            fx.Sprite = Green;
            fx.Lifetime = 0.5f;
            fx.ParticleSize = 80;
        });
        var (during, after) = _w.Run(host =>
        {
            var a = WindowFixture.Capture(host).BoxOf((0, 255, 0), 120);
            for (int i = 0; i < 30; i++) host.Frame();
            var b = WindowFixture.Capture(host).BoxOf((0, 255, 0), 120);
            return (a, b);
        });
        Assert.NotNull(during);
        // Around the effect's centre, window (225, 400).
        Assert.InRange((during.Value.X0 + during.Value.X1) / 2f, 180, 270);
        Assert.InRange((during.Value.Y0 + during.Value.Y1) / 2f, 355, 445);
        Assert.Null(after);
        Assert.False(fx!.GameObject.ActiveSelf);
    }

    [WindowFact]
    public void Raylibs_own_font_stands_in_with_metrics_that_match_its_glyphs()
    {
        var (advanceA, advanceI, hasA, line) = _w.Run(_ =>
        {
            var (font, tex) = Text.DefaultFont.Load();
            Raylib_cs.Raylib.UnloadTexture(tex);
            return (font.Advance('A', 40, false), font.Advance('i', 40, false), font.GlyphOf('A').Width > 0, font.LineHeight(40));
        });
        Assert.True(hasA);
        Assert.True(advanceA > advanceI && advanceI > 0);
        Assert.Equal(48, line, 1);
    }
}
