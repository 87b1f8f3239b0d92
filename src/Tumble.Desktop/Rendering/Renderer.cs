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
    private readonly Shader? _textShader;
    private bool _inText;
    private Letterbox _box;
    private (int X, int Y, int W, int H) _viewport;
    // The frame as last drawn, kept off screen so a change redraws only its own part.
    private RenderTexture2D _canvas;
    private bool _canvasFailed;
    // What lies under an animation (the hint's shake, a pulsing hand, pieces falling over the
    // board): the frame's items before the first one that moves, drawn once. While they stay as
    // they were, a changed area is copied from here and only the items from the moving one on are
    // drawn over it, instead of every layer down to the background.
    private RenderTexture2D _under;
    private int _underEnd;
    private ulong _underPrefix;
    private bool _underValid;
    private ulong[] _lastHashes = Array.Empty<ulong>();
    private int _lastCount, _burstFirst = -1, _lastBurstFirst = -2;
    // The items that stood still through the last drawn frames (the background, the board's
    // frame and tiles while pieces move over them): how many, their hash, for how many frames.
    private int _settledEnd;
    private ulong _settledPrefix;
    private int _settledFrames;
    /// <summary>Drawn frames in a row a prefix stays as it was before it is worth an underlay:
    /// making one draws those layers over the whole window once.</summary>
    private const int SettledFrames = 3;
    private long _lastDrawn;
    // Where the back buffer is the kept picture: what shows it, its size, and the parts drawn
    // into it since it was last shown (window pixels, top-left origin, x1 and y1 exclusive).
    private readonly SubBufferPresenter? _present;
    private int _keptWidth, _keptHeight;
    private bool _checkSize;
    private readonly List<(int X0, int Y0, int X1, int Y1)> _drawn = new();

    /// <summary>How many of the last drawn frame's first items were copied from the underlay.</summary>
    public int LastUnderlay { get; private set; }

    /// <summary>Whether the kept canvas holds the frame on screen (it can be shown again as it is).</summary>
    public bool CanvasCurrent { get; private set; }
    // The part being drawn again, in window pixels: x0, y0 inclusive, x1, y1 exclusive.
    private int _dx0, _dy0, _dx1, _dy1;

    public Renderer(SpriteAtlas atlas, GlyphFont font, Texture2D fontTexture, Shader? textShader)
    {
        _present = SubBufferPresenter.ForCurrentWindow();
        _atlas = atlas;
        _font = font;
        _fontTexture = fontTexture;
        _textShader = textShader;
    }

    public SpriteAtlas Atlas => _atlas;
    public GlyphFont Font => _font;

    /// <summary>Paints whatever sprites the list shows that are not on the card yet.</summary>
    public void Prepare(DrawList list, in Letterbox box)
    {
        _atlas.EnsureAll(list, box.Scale, paintOnly: false);
        _atlas.EndFrame();
    }

    /// <summary>
    /// Draws the frame into the kept picture: everything when <paramref name="whole"/>, else only
    /// the damaged areas (game pixels). The kept picture is the window's back buffer itself where
    /// parts of it can be shown without a swap (<see cref="KeepsInWindow"/>; the caller then shows
    /// the drawn parts with <see cref="ShowDrawn"/>), else an off-screen canvas (shown with
    /// <see cref="PresentCanvas"/>). False when there is neither (the caller then draws straight to
    /// the window with <see cref="Draw"/>).
    /// </summary>
    public bool DrawToCanvas(DrawList list, in Letterbox box, bool whole, IReadOnlyList<Platform.Rect> damage)
    {
        _drawn.Clear();
        uint target;
        int height;
        if (KeepsInWindow)
        {
            if (!CanvasCurrent || _keptWidth != box.WindowWidth || _keptHeight != box.WindowHeight)
            {
                // The driver gives the back buffer a window's new size at a swap, and after one
                // it holds nothing to go on: swap (showing again what is on screen), draw whole.
                Rlgl.DrawRenderBatchActive();
                Raylib.SwapScreenBuffer();
                _checkSize = true;
                whole = true;
                _underValid = false;
                _keptWidth = box.WindowWidth;
                _keptHeight = box.WindowHeight;
            }
            target = 0;
            height = box.WindowHeight;
        }
        else
        {
            if (!EnsureCanvas(box.WindowWidth, box.WindowHeight, ref whole)) return false;
            target = _canvas.Id;
            height = _canvas.Texture.Height;
        }
        if (!whole && damage.Count == 0) return true;
        CanvasCurrent = true;
        bool make = false;
        int under = whole ? 0 : Underlay(list, box, out make);
        LastUnderlay = make ? 0 : under;
        RememberHashes(list);
        if (target != 0) Raylib.BeginTextureMode(_canvas);
        if (whole || make)
        {
            _dx0 = 0; _dy0 = 0; _dx1 = box.WindowWidth; _dy1 = box.WindowHeight;
            if (make)
            {
                // The layers under the change are drawn where the frame is kept and copied from
                // there, so they are blended exactly as the window blends them, whatever its format.
                DrawItems(list, box, 0, under);
                CopyToUnderlay(target, box.WindowWidth, height);
                DrawItems(list, box, under, list.Count);
            }
            else
            {
                _underValid = false;
                DrawItems(list, box);
            }
            _drawn.Add((_dx0, _dy0, _dx1, _dy1));
        }
        else
        {
            for (int r = 0; r < damage.Count; r++)
            {
                var d = damage[r];
                var a = box.ToWindow(new Vector2(d.XMin, d.YMax));
                var b = box.ToWindow(new Vector2(d.XMax, d.YMin));
                // A little more than the tiles: smoothing and bilinear reach a pixel beyond.
                int x0 = Math.Max(0, (int)MathF.Floor(a.X) - 2);
                int y0 = Math.Max(0, (int)MathF.Floor(a.Y) - 2);
                int x1 = Math.Min(box.WindowWidth, (int)MathF.Ceiling(b.X) + 2);
                int y1 = Math.Min(box.WindowHeight, (int)MathF.Ceiling(b.Y) + 2);
                if (x1 > x0 && y1 > y0) _drawn.Add((x0, y0, x1, y1));
            }
            MergeParts(_drawn);
            foreach (var (x0, y0, x1, y1) in _drawn)
            {
                _dx0 = x0; _dy0 = y0; _dx1 = x1; _dy1 = y1;
                if (under > 0) DrawOverUnderlay(list, box, under, target, height);
                else DrawItems(list, box);
            }
        }
        if (target != 0) Raylib.EndTextureMode();
        return true;
    }

    /// <summary>
    /// Joins parts to be drawn where their joint box is no bigger than the two of them (parts that
    /// overlap, or lie side by side along a whole edge): each part costs a pass over the frame's
    /// items and a few batches of its own, and the margins of neighbours overlap. Measured on the
    /// board, joining boxes any bigger than that costs more pixels than the passes it saves.
    /// </summary>
    internal static void MergeParts(List<(int X0, int Y0, int X1, int Y1)> parts)
    {
        static long Area((int X0, int Y0, int X1, int Y1) r) => (long)(r.X1 - r.X0) * (r.Y1 - r.Y0);
        for (bool joined = true; joined;)
        {
            joined = false;
            for (int i = 0; i < parts.Count && !joined; i++)
                for (int j = i + 1; j < parts.Count && !joined; j++)
                {
                    var p = parts[i]; var q = parts[j];
                    var u = (Math.Min(p.X0, q.X0), Math.Min(p.Y0, q.Y0), Math.Max(p.X1, q.X1), Math.Max(p.Y1, q.Y1));
                    if (Area(u) > Area(p) + Area(q)) continue;
                    parts[i] = u;
                    parts.RemoveAt(j);
                    joined = true;
                }
        }
    }

    /// <summary>Whether the kept picture is the window's own back buffer.</summary>
    public bool KeepsInWindow => _present != null;

    /// <summary>Puts what <see cref="DrawToCanvas"/> drew last on screen (the back buffer kept).</summary>
    public void ShowDrawn(int windowWidth, int windowHeight)
    {
        Rlgl.DrawRenderBatchActive();
        if (_checkSize)
        {
            // The frame drawn after a swap: the back buffer has the size the window had then,
            // which may already be another one than the size it was drawn for (a resize going on).
            _checkSize = false;
            if (!_present!.WindowIs(windowWidth, windowHeight))
            {
                Raylib.SwapScreenBuffer();
                CanvasCurrent = false;
                _drawn.Clear();
                return;
            }
        }
        _present!.Show(_drawn, windowHeight);
        _drawn.Clear();
    }

    /// <summary>Shows the whole kept picture again, without drawing anything.</summary>
    public void ShowKept(int windowWidth, int windowHeight)
    {
        if (KeepsInWindow)
        {
            _drawn.Clear();
            _drawn.Add((0, 0, windowWidth, windowHeight));
            ShowDrawn(windowWidth, windowHeight);
            return;
        }
        Raylib.BeginDrawing();
        PresentCanvas();
        Raylib.EndDrawing();
    }

    /// <summary>
    /// How many of the frame's first items the underlay holds, making it first when a run of
    /// changed frames starts changing at the same item as the run before it did (an animation
    /// that comes back), or when the items before the first changed one have stood still for
    /// <see cref="SettledFrames"/> drawn frames (a long move over layers that keep still);
    /// 0 when it cannot be used.
    /// </summary>
    private int Underlay(DrawList list, in Letterbox box, out bool make)
    {
        make = false;
        int first = 0, n = Math.Min(list.Count, _lastCount);
        while (first < n && list.ItemAt(first).Hash == _lastHashes[first]) first++;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        // A still frame or more between two drawn ones ends a run.
        if (System.Diagnostics.Stopwatch.GetElapsedTime(_lastDrawn, now).TotalSeconds > 0.07)
        {
            _lastBurstFirst = _burstFirst;
            _burstFirst = first;
        }
        _lastDrawn = now;
        bool repeating = first > 0 && first < list.Count && first == _burstFirst && first == _lastBurstFirst;
        // The settled prefix is the shortest one the recent frames left alone: a frame that
        // changes an item inside it starts it again from that item.
        if (_settledEnd > 0 && first >= _settledEnd && _settledEnd <= list.Count && PrefixHash(list, _settledEnd) == _settledPrefix)
            _settledFrames++;
        else
        {
            _settledEnd = first;
            _settledPrefix = PrefixHash(list, first);
            _settledFrames = 1;
        }
        bool settled = _settledEnd > 0 && _settledFrames >= SettledFrames;
        // A deeper repeating change gets an underlay of its own; a shallower one keeps it if it can.
        bool usable = _underValid && first >= _underEnd && _underEnd <= list.Count && PrefixHash(list, _underEnd) == _underPrefix;
        if (usable && !(repeating && first > _underEnd)) return _underEnd;
        if (!repeating && !settled) return 0;
        int end = repeating ? first : _settledEnd;
        if (!EnsureTarget(ref _under, box.WindowWidth, box.WindowHeight)) return 0;
        // Made by the caller: this frame is drawn whole, its first items copied aside on the way.
        make = true;
        _underEnd = end;
        _underPrefix = PrefixHash(list, end);
        _underValid = true;
        return end;
    }

    /// <summary>Copies the whole kept picture, as drawn so far, into the underlay.</summary>
    private void CopyToUnderlay(uint target, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
        const int ColorBufferBit = 0x4000;
        Rlgl.BindFramebuffer(ReadFramebuffer, target);
        Rlgl.BindFramebuffer(DrawFramebuffer, _under.Id);
        BlitFramebuffer(0, 0, w, h, 0, 0, w, h, ColorBufferBit);
        Rlgl.BindFramebuffer(DrawFramebuffer, target);
    }

    private static ulong PrefixHash(DrawList list, int count)
    {
        ulong h = 14695981039346656037;
        for (int i = 0; i < count; i++) h = (h ^ list.ItemAt(i).Hash) * 1099511628211;
        return h;
    }

    private void RememberHashes(DrawList list)
    {
        if (_lastHashes.Length < list.Count) _lastHashes = new ulong[list.Count * 2];
        for (int i = 0; i < list.Count; i++) _lastHashes[i] = list.ItemAt(i).Hash;
        _lastCount = list.Count;
    }

    /// <summary>The damaged area from the underlay, then the items from <paramref name="from"/> on.</summary>
    private void DrawOverUnderlay(DrawList list, in Letterbox box, int from, uint target, int h)
    {
        Rlgl.DrawRenderBatchActive();
        const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
        const int ColorBufferBit = 0x4000;
        Raylib.BeginScissorMode(_dx0, _dy0, _dx1 - _dx0, _dy1 - _dy0);
        Rlgl.BindFramebuffer(ReadFramebuffer, _under.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, target);
        // Framebuffer rows count from the bottom.
        BlitFramebuffer(_dx0, h - _dy1, _dx1, h - _dy0, _dx0, h - _dy1, _dx1, h - _dy0, ColorBufferBit);
        Rlgl.BindFramebuffer(ReadFramebuffer, target);
        DrawItems(list, box, from, list.Count);
    }

    /// <summary>Shows the kept canvas in the window (between BeginDrawing and EndDrawing).</summary>
    public void PresentCanvas()
    {
        Rlgl.DrawRenderBatchActive();
        // A straight framebuffer copy: the cheapest way a software renderer moves pixels.
        const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
        const int ColorBufferBit = 0x4000;
        var t = _canvas.Texture;
        Rlgl.BindFramebuffer(ReadFramebuffer, _canvas.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        BlitFramebuffer(0, 0, t.Width, t.Height, 0, 0, t.Width, t.Height, ColorBufferBit);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
    }

    // The binding declares this one without its arguments; raylib's own takes them.
    [System.Runtime.InteropServices.DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight,
        int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private bool EnsureCanvas(int w, int h, ref bool whole)
    {
        if (_canvasFailed) return false;
        if (_canvas.Id != 0 && _canvas.Texture.Width == w && _canvas.Texture.Height == h) return true;
        FreeCanvas();
        CanvasCurrent = false;
        _underValid = false;
        if (!EnsureTarget(ref _canvas, w, h))
        {
            _canvasFailed = true;
            return false;
        }
        whole = true;
        return true;
    }

    /// <summary>An off-screen target of the window's size, kept while the size stays.</summary>
    private static bool EnsureTarget(ref RenderTexture2D target, int w, int h)
    {
        if (target.Id != 0 && target.Texture.Width == w && target.Texture.Height == h) return true;
        Free(ref target);
        // Colour only: 2D drawing needs no depth buffer.
        uint fbo = Rlgl.LoadFramebuffer();
        uint tex = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = fbo != 0 && tex != 0 && Rlgl.FramebufferComplete(fbo);
        var texture = new Texture2D { Id = tex, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        target = new RenderTexture2D { Id = fbo, Texture = texture };
        if (!ok)
        {
            Free(ref target);
            return false;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Point);
        return true;
    }

    private void FreeCanvas()
    {
        Free(ref _canvas);
        Free(ref _under);
        _underValid = false;
    }

    private static void Free(ref RenderTexture2D target)
    {
        if (target.Id != 0) Rlgl.UnloadFramebuffer(target.Id);
        if (target.Texture.Id != 0) Rlgl.UnloadTexture(target.Texture.Id);
        target = default;
    }

    /// <summary>Draws the whole frame straight into the window (no kept canvas).</summary>
    public void Draw(DrawList list, in Letterbox box)
    {
        CanvasCurrent = false;
        _dx0 = 0; _dy0 = 0; _dx1 = box.WindowWidth; _dy1 = box.WindowHeight;
        DrawItems(list, box);
    }

    private void DrawItems(DrawList list, in Letterbox box) => DrawItems(list, box, 0, list.Count);

    /// <summary>Items [from, to) inside the area being drawn; from 0 the area is cleared first,
    /// else drawing starts inside the clip that item <paramref name="from"/> is drawn in.</summary>
    private void DrawItems(DrawList list, in Letterbox box, int from, int to)
    {
        _box = box;
        var vp = box.Viewport;
        _viewport = (vp.X, vp.Y, vp.Width, vp.Height);
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // The damaged area is cleared (the bars too), then drawn again inside the game's rect.
        Scissor((_dx0, _dy0, _dx1 - _dx0, _dy1 - _dy0));
        if (from == 0) Raylib.ClearBackground(new Color(0, 0, 0, 255));
        var clipMin = Vector2.Zero;
        var clipMax = new Vector2(box.GameWidth, box.GameHeight);
        for (int i = from - 1; i >= 0; i--)
        {
            ref readonly var c = ref list.ItemAt(i);
            if (c.Kind is DrawKind.ClipPush or DrawKind.ClipPop) { clipMin = c.P0; clipMax = c.P1; break; }
        }
        ClipTo(clipMin, clipMax);
        uint white = Rlgl.GetTextureIdDefault();
        for (int i = from; i < to; i++)
        {
            ref readonly var it = ref list.ItemAt(i);
            if ((it.Kind == DrawKind.Quad || it.Kind == DrawKind.Text) && !Touches(it.BoundsMin, it.BoundsMax)) continue;
            switch (it.Kind)
            {
                case DrawKind.Quad:
                    TextMode(false);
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
                    TextMode(true);
                    DrawRun(it);
                    break;
                case DrawKind.ClipPush:
                case DrawKind.ClipPop:
                    ClipTo(it.P0, it.P1);
                    break;
            }
        }
        TextMode(false);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
        Raylib.EndBlendMode();
    }

    /// <summary>Glyphs are drawn with the text shader (when the font has one), everything else without.</summary>
    private void TextMode(bool on)
    {
        if (on == _inText || _textShader == null) return;
        _inText = on;
        if (on) Raylib.BeginShaderMode(_textShader.Value);
        else Raylib.EndShaderMode();
    }

    /// <summary>Whether an item's bounds (game pixels) reach into the area being drawn.</summary>
    private bool Touches(Vector2 min, Vector2 max)
    {
        var a = _box.ToWindow(new Vector2(min.X, max.Y));
        var b = _box.ToWindow(new Vector2(max.X, min.Y));
        return b.X >= _dx0 && a.X <= _dx1 && b.Y >= _dy0 && a.Y <= _dy1;
    }

    private void ClipTo(Vector2 gameMin, Vector2 gameMax)
    {
        var a = _box.ToWindow(new Vector2(gameMin.X, gameMax.Y));
        var b = _box.ToWindow(new Vector2(gameMax.X, gameMin.Y));
        int x0 = Math.Max(Math.Max(_viewport.X, _dx0), (int)MathF.Floor(a.X));
        int y0 = Math.Max(Math.Max(_viewport.Y, _dy0), (int)MathF.Floor(a.Y));
        int x1 = Math.Min(Math.Min(_viewport.X + _viewport.W, _dx1), (int)MathF.Ceiling(b.X));
        int y1 = Math.Min(Math.Min(_viewport.Y + _viewport.H, _dy1), (int)MathF.Ceiling(b.Y));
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
        // The display face is bold itself, except for letters the body face stands in for.
        float boldShift = it.Bold ? GlyphFont.BoldExtra * size * 0.6f : 0f;
        bool display = it.Display && font.DisplayFile != null;
        var m = it.Matrix;
        foreach (var rune in it.Text!.EnumerateRunes())
        {
            int cp = rune.Value;
            var g = display ? font.DisplayGlyphOf(cp) : font.GlyphOf(cp);
            float shift = display && font.DisplayHas(cp) ? 0f : boldShift;
            if (g.Width > 0 && cp != ' ')
            {
                float left = pen + g.Left * k, top = baseline + g.Top * k;
                float right = left + g.Width * k, bottom = top - g.Height * k;
                float u0 = g.AtlasX / tw, v0 = g.AtlasY / th, u1 = (g.AtlasX + g.Width) / tw, v1 = (g.AtlasY + g.Height) / th;
                GlyphQuad(m, left, top, right, bottom, u0, v0, u1, v1, it.Color);
                if (shift > 0) GlyphQuad(m, left + shift, top, right + shift, bottom, u0, v0, u1, v1, it.Color);
            }
            pen += display ? font.DisplayAdvance(cp, size, it.Bold) : font.Advance(cp, size, it.Bold);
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
        FreeCanvas();
        if (_fontTexture.Id != 0 && _fontTexture.Id != Rlgl.GetTextureIdDefault()) Raylib.UnloadTexture(_fontTexture);
        _fontTexture = default;
        if (_textShader is { } sh) Raylib.UnloadShader(sh);
    }
}
