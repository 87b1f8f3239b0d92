using System.Numerics;
using Raylib_cs;
using Tumble.Desktop.Hosting;
using Tumble.Desktop.Text;

namespace Tumble.Desktop.Rendering;

/// <summary>
/// Draws a frame's list in the window: game pixels mapped through the letterbox to the window's
/// real pixels, every quad with its own four corners (so rotation, scale and mirroring all come out
/// exact), premultiplied alpha throughout, clips as scissor rects, text glyph by glyph from the
/// font atlas with the same advances the layout used.
/// </summary>
internal sealed unsafe class Renderer : IDisposable
{
    private readonly SpriteAtlas _atlas;
    private GlyphFont _font;
    private Texture2D _fontTexture;
    private Letterbox _box;
    private (int X, int Y, int W, int H) _viewport;

    public Renderer(SpriteAtlas atlas, GlyphFont font, Texture2D fontTexture)
    {
        _atlas = atlas;
        _font = font;
        _fontTexture = fontTexture;
    }

    public SpriteAtlas Atlas => _atlas;
    public GlyphFont Font => _font;

    /// <summary>Paints whatever sprites the list shows that are not on the card yet.</summary>
    public void Prepare(DrawList list, in Letterbox box)
    {
        float s = box.Scale;
        for (int i = 0; i < list.Count; i++)
        {
            ref readonly var it = ref list.ItemAt(i);
            if (it.Kind != DrawKind.Quad || it.Sprite == null) continue;
            // Pixels the whole sprite would cover at this quad's size.
            float du = MathF.Max(1e-4f, MathF.Abs(it.U1 - it.U0));
            float dv = MathF.Max(1e-4f, MathF.Abs(it.V1 - it.V0));
            float w = Vector2.Distance(it.P0, it.P3) * s / du;
            float h = Vector2.Distance(it.P0, it.P1) * s / dv;
            _atlas.Ensure(it.Sprite, w, h);
        }
        _atlas.EndFrame();
    }

    public void Draw(DrawList list, in Letterbox box)
    {
        _box = box;
        var vp = box.Viewport;
        _viewport = (vp.X, vp.Y, vp.Width, vp.Height);
        Raylib.ClearBackground(new Color(0, 0, 0, 255));
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Scissor(_viewport);
        uint white = Rlgl.GetTextureIdDefault();
        for (int i = 0; i < list.Count; i++)
        {
            ref readonly var it = ref list.ItemAt(i);
            switch (it.Kind)
            {
                case DrawKind.Quad:
                    if (it.Sprite == null)
                    {
                        Quad(white, it.P0, it.P1, it.P2, it.P3, 0, 0, 1, 1, it.Color);
                    }
                    else if (_atlas.TryGet(it.Sprite, out var e) && !e.Failed)
                    {
                        float tw = e.TextureWidth, th = e.TextureHeight;
                        Quad(e.TextureId, it.P0, it.P1, it.P2, it.P3,
                            (e.X + it.U0 * e.Width) / tw, (e.Y + it.V0 * e.Height) / th,
                            (e.X + it.U1 * e.Width) / tw, (e.Y + it.V1 * e.Height) / th, it.Color);
                    }
                    break;
                case DrawKind.Text:
                    DrawRun(it);
                    break;
                case DrawKind.ClipPush:
                case DrawKind.ClipPop:
                    ClipTo(it.P0, it.P1);
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
        Raylib.EndBlendMode();
    }

    private void ClipTo(Vector2 gameMin, Vector2 gameMax)
    {
        var a = _box.ToWindow(new Vector2(gameMin.X, gameMax.Y));
        var b = _box.ToWindow(new Vector2(gameMax.X, gameMin.Y));
        int x0 = Math.Max(_viewport.X, (int)MathF.Floor(a.X));
        int y0 = Math.Max(_viewport.Y, (int)MathF.Floor(a.Y));
        int x1 = Math.Min(_viewport.X + _viewport.W, (int)MathF.Ceiling(b.X));
        int y1 = Math.Min(_viewport.Y + _viewport.H, (int)MathF.Ceiling(b.Y));
        Scissor((x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)));
    }

    private static void Scissor((int X, int Y, int W, int H) r)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode(r.X, r.Y, r.W, r.H);
    }

    private void DrawRun(in DrawItem it)
    {
        var font = _font;
        float size = it.Size;
        float k = size / font.EmPixels;
        float baseline = it.Top - font.Ascent * size;
        float pen = it.X;
        float tw = font.AtlasWidth, th = font.AtlasHeight;
        // Bold runs: the glyph twice, a little apart, which is what the wider advance makes room for.
        float boldShift = it.Bold ? GlyphFont.BoldExtra * size * 0.6f : 0f;
        var m = it.Matrix;
        foreach (var rune in it.Text!.EnumerateRunes())
        {
            int cp = rune.Value;
            var g = font.GlyphOf(cp);
            if (g.Width > 0 && cp != ' ')
            {
                float left = pen + g.Left * k, top = baseline + g.Top * k;
                float right = left + g.Width * k, bottom = top - g.Height * k;
                float u0 = g.AtlasX / tw, v0 = g.AtlasY / th, u1 = (g.AtlasX + g.Width) / tw, v1 = (g.AtlasY + g.Height) / th;
                GlyphQuad(m, left, top, right, bottom, u0, v0, u1, v1, it.Color);
                if (boldShift > 0) GlyphQuad(m, left + boldShift, top, right + boldShift, bottom, u0, v0, u1, v1, it.Color);
            }
            pen += font.Advance(cp, size, it.Bold);
        }
    }

    private void GlyphQuad(in Matrix3x2 m, float left, float top, float right, float bottom,
        float u0, float v0, float u1, float v1, Tumble.Platform.Color color)
    {
        Quad(_fontTexture.Id,
            Vector2.Transform(new Vector2(left, bottom), m), Vector2.Transform(new Vector2(left, top), m),
            Vector2.Transform(new Vector2(right, top), m), Vector2.Transform(new Vector2(right, bottom), m),
            u0, v0, u1, v1, color);
    }

    /// <summary>One textured quad: corners bottom-left, top-left, top-right, bottom-right in game pixels.</summary>
    private void Quad(uint texture, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br,
        float u0, float v0, float u1, float v1, Tumble.Platform.Color c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        byte A = (byte)(a * 255f + 0.5f);
        if (A == 0) return;
        // Premultiplied: the tint's colour carries its alpha.
        byte R = (byte)(Math.Clamp(c.R, 0f, 1f) * a * 255f + 0.5f);
        byte G = (byte)(Math.Clamp(c.G, 0f, 1f) * a * 255f + 0.5f);
        byte B = (byte)(Math.Clamp(c.B, 0f, 1f) * a * 255f + 0.5f);
        var wtl = _box.ToWindow(tl);
        var wbl = _box.ToWindow(bl);
        var wbr = _box.ToWindow(br);
        var wtr = _box.ToWindow(tr);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(R, G, B, A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(wtl.X, wtl.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(wbl.X, wbl.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(wbr.X, wbr.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(wtr.X, wtr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        _atlas.Dispose();
        if (_fontTexture.Id != 0 && _fontTexture.Id != Rlgl.GetTextureIdDefault()) Raylib.UnloadTexture(_fontTexture);
        _fontTexture = default;
    }
}
