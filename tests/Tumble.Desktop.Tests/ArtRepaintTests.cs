using SkiaSharp;
using Tumble.Platform;

namespace Tumble.Desktop.Tests;

/// <summary>A palette change paints the art again: what is on screen takes the new colours at once.</summary>
[Collection(WindowGroup.Name)]
public sealed class ArtRepaintTests
{
    private static readonly Sprite Probe = new("repaint-probe", 100, 100), Grey = new("grey", 8, 8);
    private readonly WindowFixture _w;

    public ArtRepaintTests(WindowFixture w) => _w = w;

    [WindowFact]
    public void Repainting_the_art_shows_every_sprite_in_its_painters_new_colours()
    {
        WindowFixture.SpriteColors[Probe.Name] = new SKColor(255, 0, 0);
        var before = _w.Show(root =>
        {
            RenderingTests.Box(root, Grey, 0, 0, 720, 1280);
            RenderingTests.Box(root, Probe, 200, 400, 200, 200);
        });
        before.Expect(300, 500, (255, 0, 0));

        WindowFixture.SpriteColors[Probe.Name] = new SKColor(0, 0, 255);
        var (kept, repainted) = _w.Run(host =>
        {
            // Without a repaint the painting already made stays.
            var k = WindowFixture.Capture(host);
            host.RepaintArt();
            return (k, WindowFixture.Capture(host));
        });
        kept.Expect(300, 500, (255, 0, 0));
        repainted.Expect(300, 500, (0, 0, 255));
        repainted.Expect(100, 100, (128, 128, 128));
    }
}
