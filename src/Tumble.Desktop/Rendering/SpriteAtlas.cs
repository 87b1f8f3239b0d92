using System.Buffers;
using Raylib_cs;
using SkiaSharp;
using Tumble.Platform;

namespace Tumble.Desktop.Rendering;

/// <summary>Paints a sprite at a pixel size: premultiplied RGBA, top row first.</summary>
public delegate SKBitmap SpritePainter(Sprite sprite, int pixelWidth, int pixelHeight);

/// <summary>Where a sprite's pixels are on the graphics card.</summary>
internal sealed class AtlasEntry
{
    public uint TextureId;
    public int TextureWidth, TextureHeight;
    public int X, Y, Width, Height;
    /// <summary>A picture too big for a page has a texture of its own, painted at the size it is drawn.</summary>
    public bool Own;
    public int LastUsed;
    /// <summary>The painter could not paint it: drawn as nothing.</summary>
    public bool Failed;
}

/// <summary>
/// The sprites' pixels, painted when a frame first needs them. Ordinary sprites share 1024 × 1024
/// pages, painted at the screen's pixels per canvas unit one by one and uploaded piece by piece,
/// each painting freed at once, so memory follows what is actually shown. Pictures bigger than a
/// page allows (the map, the backgrounds) get their own texture at the size they are drawn, and
/// are let go when they leave the screen. Such a picture lying just off the screen is painted
/// ahead on a worker thread (painting a map picture takes longer than a frame), and uploaded on
/// the main thread once done, so a scroll finds it ready.
/// </summary>
internal sealed unsafe class SpriteAtlas : IDisposable
{
    /// <summary>Pages are small, so memory follows what the scenes show; a page sprite is at most
    /// <see cref="OwnTextureSide"/> pixels a side and always fits.</summary>
    public const int PageSize = 512;
    /// <summary>Above this many pixels a side, a sprite gets its own texture.</summary>
    public const int OwnTextureSide = 400;
    /// <summary>
    /// A sprite covering more than a quarter of a page (a popup's panel) gets a texture of its
    /// own, at the same pixels: a page costs all of its memory once made, and one such sprite
    /// would otherwise start a page that little else fills.
    /// </summary>
    public const int MaxPageSpriteArea = PageSize * PageSize / 4;
    private const int MaxOwnSide = 4096;
    /// <summary>Own textures not drawn for this many drawn frames are freed.</summary>
    private const int OwnTextureLinger = 90;
    private const int MaxOwnTextures = 4;

    private readonly SpritePainter _painter;
    private readonly TextWriter _log;
    private readonly Dictionary<Sprite, AtlasEntry> _entries = new();
    private readonly List<(Texture2D Texture, SkylinePacker Packer)> _pages = new();
    private readonly List<Sprite> _evict = new();
    // Painted before the window opened, waiting to be uploaded.
    private readonly Dictionary<Sprite, (int W, int H, SKBitmap? Bitmap)> _pending = new();
    // Being painted on a worker thread for a picture just off the screen.
    private readonly Dictionary<Sprite, (int W, int H, Task<Painted> Work)> _ahead = new();
    private readonly List<Sprite> _aheadDone = new();
    // Painted on a worker before anything asked: what the first frame will most likely show.
    private readonly Dictionary<Sprite, (int W, int H, Task<Painted> Work)> _foreseen = new();
    // What the first drawn frame had painted, at the sizes it was painted.
    private readonly List<(Sprite Sprite, int W, int H)> _firstFrame = new();
    // How far each big picture just off the screen was from it last frame, and this frame.
    private Dictionary<Sprite, float> _offScreenWas = new(), _offScreenNow = new();
    /// <summary>A picture coming in at a speed that brings it on screen within this many frames is painted ahead.</summary>
    private const float AheadFrames = 20;
    private long _paintedPixels;
    private int _frame;

    public SpriteAtlas(SpritePainter painter, TextWriter log, float scale)
    {
        _painter = painter;
        _log = log;
        Scale = scale;
    }

    /// <summary>Pixels per sprite unit of the page sprites.</summary>
    public float Scale { get; private set; }
    public int PageCount => _pages.Count;
    public int OwnTextureCount { get { int n = 0; foreach (var e in _entries.Values) if (e.Own && !e.Failed) n++; return n; } }
    public long PaintedPixels => Interlocked.Read(ref _paintedPixels);
    /// <summary>Pictures being painted ahead right now.</summary>
    public int PaintingAhead => _ahead.Count;

    /// <summary>The sprites the first drawn frame had painted, at the sizes they were painted, in order.</summary>
    public IReadOnlyList<(Sprite Sprite, int W, int H)> FirstFrameArt => _firstFrame;

    /// <summary>
    /// Starts painting, on one worker thread and in the order given, what the first frame will
    /// most likely show, before anything asks for it: the frame then takes each painting that
    /// has the sprite and size it wants, waiting for it if it is not done yet. A wrong guess
    /// costs a painting on another core; it is let go after the first drawn frame.
    /// </summary>
    public void Foresee(IEnumerable<(Sprite Sprite, int W, int H)> likely)
    {
        var work = new List<(Sprite Sprite, int W, int H, TaskCompletionSource<Painted> Done)>();
        foreach (var (sprite, w, h) in likely)
        {
            if (w <= 0 || h <= 0 || w > MaxOwnSide || h > MaxOwnSide) continue;
            if (_foreseen.ContainsKey(sprite) || _entries.ContainsKey(sprite) || _pending.ContainsKey(sprite)) continue;
            var done = new TaskCompletionSource<Painted>(TaskCreationOptions.RunContinuationsAsynchronously);
            _foreseen[sprite] = (w, h, done.Task);
            work.Add((sprite, w, h, done));
        }
        if (work.Count == 0) return;
        _ = Task.Run(() =>
        {
            foreach (var (sprite, w, h, done) in work)
            {
                try { done.SetResult(PaintCore(sprite, w, h)); }
                catch (Exception ex) { done.SetResult(new Painted(null, ex)); }
            }
        });
    }

    /// <summary>A foreseen painting of the sprite at this size (waiting for it), if there is one.</summary>
    private bool TryTakeForeseen(Sprite sprite, int w, int h, out SKBitmap? bitmap)
    {
        bitmap = null;
        if (!_foreseen.TryGetValue(sprite, out var f) || f.W != w || f.H != h) return false;
        _foreseen.Remove(sprite);
        bitmap = Take(sprite, f.Work);
        return true;
    }

    /// <summary>Foreseen paintings nobody took: freed once their worker is done with them.</summary>
    private void DropForeseen()
    {
        foreach (var f in _foreseen.Values)
            f.Work.ContinueWith(t => t.Result.Bitmap?.Dispose(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        _foreseen.Clear();
    }

    /// <summary>A painting, or why there is none.</summary>
    private readonly record struct Painted(SKBitmap? Bitmap, Exception? Error);

    /// <summary>Forgets every painting (the window's scale changed a lot); sprites are painted again as needed.</summary>
    public void Reset(float scale)
    {
        FreeAll();
        Scale = scale;
    }

    public bool TryGet(Sprite sprite, out AtlasEntry entry) => _entries.TryGetValue(sprite, out entry!);

    /// <summary>
    /// Makes sure every sprite of a frame's list is painted at the size it is shown. With
    /// <paramref name="paintOnly"/> nothing touches the graphics card: the paintings wait, so that
    /// the first frame's art can be painted while the window is still opening.
    /// </summary>
    public void EnsureAll(DrawList list, float windowScale, bool paintOnly)
    {
        if (!paintOnly) UploadPaintedAhead();
        for (int i = 0; i < list.Count; i++)
        {
            ref readonly var it = ref list.ItemAt(i);
            if (it.Kind != DrawKind.Quad || it.Sprite == null) continue;
            var (w, h) = DrawnSize(it, windowScale);
            if (!paintOnly) Ensure(it.Sprite, w, h);
            else if (!_entries.ContainsKey(it.Sprite) && !_pending.ContainsKey(it.Sprite))
            {
                var (_, pw, ph) = Target(it.Sprite, w, h);
                _pending[it.Sprite] = (pw, ph, TryTakeForeseen(it.Sprite, pw, ph, out var foreseen) ? foreseen : Paint(it.Sprite, pw, ph));
            }
        }
        if (paintOnly) return;
        _offScreenNow.Clear();
        for (int i = 0; i < list.AheadCount; i++)
        {
            ref readonly var it = ref list.AheadAt(i);
            if (it.Sprite == null) continue;
            float gap = it.Size;
            _offScreenNow[it.Sprite] = gap;
            // Only one on its way in soon: a picture that waits above the screen (the map's next
            // block while nobody scrolls) or drifts towards it slowly (the map's opening glide) is
            // not worth its memory yet; a drag or a fling brings the next one in within a second.
            float closing = _offScreenWas.TryGetValue(it.Sprite, out var was) ? was - gap : 0;
            bool soon = closing > 0 && gap <= closing * AheadFrames;
            if (!soon && !_entries.ContainsKey(it.Sprite)) continue;
            var (w, h) = DrawnSize(it, windowScale);
            PaintAhead(it.Sprite, w, h);
        }
        (_offScreenWas, _offScreenNow) = (_offScreenNow, _offScreenWas);
    }

    /// <summary>Pixels the whole sprite would cover at a quad's size.</summary>
    private static (float W, float H) DrawnSize(in DrawItem it, float windowScale)
    {
        float du = MathF.Max(1e-4f, MathF.Abs(it.U1 - it.U0));
        float dv = MathF.Max(1e-4f, MathF.Abs(it.V1 - it.V0));
        return (System.Numerics.Vector2.Distance(it.P0, it.P3) * windowScale / du,
            System.Numerics.Vector2.Distance(it.P0, it.P1) * windowScale / dv);
    }

    /// <summary>
    /// Starts painting a big picture that is about to come on screen, on a worker thread; a
    /// picture already on the card is kept while it stays this close. Small sprites are cheap
    /// enough to paint when they show.
    /// </summary>
    public void PaintAhead(Sprite sprite, float drawnWidth, float drawnHeight)
    {
        if (_entries.TryGetValue(sprite, out var e)) { e.LastUsed = _frame; return; }
        if (_ahead.ContainsKey(sprite) || _pending.ContainsKey(sprite) || _foreseen.ContainsKey(sprite)) return;
        var (own, w, h) = Target(sprite, drawnWidth, drawnHeight);
        if (!own || sprite.IsSliced) return;
        _ahead[sprite] = (w, h, Task.Run(() =>
        {
            try { return PaintCore(sprite, w, h); }
            catch (Exception ex) { return new Painted(null, ex); }
        }));
    }

    /// <summary>Puts the pictures painted ahead on the card (the card is the main thread's alone).</summary>
    private void UploadPaintedAhead()
    {
        if (_ahead.Count == 0) return;
        _aheadDone.Clear();
        foreach (var (sprite, a) in _ahead)
            if (a.Work.IsCompleted) _aheadDone.Add(sprite);
        foreach (var sprite in _aheadDone)
        {
            _ahead.Remove(sprite, out var a);
            var bmp = Take(sprite, a.Work);
            if (_entries.ContainsKey(sprite)) { bmp?.Dispose(); continue; }
            var e = new AtlasEntry { Own = true, LastUsed = _frame, Width = a.W, Height = a.H };
            _entries[sprite] = e;
            if (bmp == null) { e.Failed = true; continue; }
            using (bmp) Upload(e, bmp);
        }
    }

    /// <summary>The result of a painting made on a worker, waiting for it if it is not done yet.</summary>
    private SKBitmap? Take(Sprite sprite, Task<Painted> work)
    {
        var p = work.GetAwaiter().GetResult();
        if (p.Error != null) LogFailure(sprite, p.Error);
        return p.Bitmap;
    }

    /// <summary>Whether a sprite goes on a page or gets a texture of its own, and at what size.</summary>
    private (bool Own, int W, int H) Target(Sprite sprite, float drawnWidth, float drawnHeight)
    {
        // (A hair under whole pixels is not one more pixel.)
        int w = Math.Max(1, (int)MathF.Ceiling(sprite.Width * Scale - 0.01f));
        int h = Math.Max(1, (int)MathF.Ceiling(sprite.Height * Scale - 0.01f));
        if (w <= OwnTextureSide && h <= OwnTextureSide) return (w * h > MaxPageSpriteArea, w, h);
        // A nine-slice picture keeps its borders at canvas size however far it is stretched, so
        // its pixels follow the screen's scale, never the stretched size it is drawn at.
        if (sprite.IsSliced) return (true, w, h);
        float aspect = sprite.Width > 0 && sprite.Height > 0 ? sprite.Width / sprite.Height : 1f;
        // The drawn size, rounded up to a step so small changes do not paint again.
        float dw = MathF.Max(drawnWidth, drawnHeight * aspect);
        w = Math.Max(16, (int)MathF.Ceiling(dw / 16f) * 16);
        h = Math.Max(16, (int)MathF.Ceiling(w / aspect));
        if (w > MaxOwnSide || h > MaxOwnSide)
        {
            float k = MathF.Min(MaxOwnSide / (float)w, MaxOwnSide / (float)h);
            w = Math.Max(1, (int)(w * k));
            h = Math.Max(1, (int)(h * k));
        }
        return (true, w, h);
    }

    /// <summary>A painting made before the window opened, if it has the size wanted now.</summary>
    private SKBitmap? PaintOrTakePending(Sprite sprite, int w, int h)
    {
        if (_frame == 0) _firstFrame.Add((sprite, w, h));
        if (TryTakeForeseen(sprite, w, h, out var foreseen)) return foreseen;
        if (_pending.Remove(sprite, out var p))
        {
            if (p.W == w && p.H == h) return p.Bitmap;
            p.Bitmap?.Dispose();
        }
        if (_ahead.Remove(sprite, out var a))
        {
            // Already under way: what is left of it is shorter than painting anew.
            var bmp = Take(sprite, a.Work);
            if (a.W == w && a.H == h) return bmp;
            bmp?.Dispose();
        }
        return Paint(sprite, w, h);
    }

    /// <summary>
    /// The entry of a sprite, painted now if needed. <paramref name="drawnWidth"/> and
    /// <paramref name="drawnHeight"/> are the pixels the whole sprite covers where it is drawn.
    /// </summary>
    public AtlasEntry Ensure(Sprite sprite, float drawnWidth, float drawnHeight)
    {
        if (_entries.TryGetValue(sprite, out var e))
        {
            e.LastUsed = _frame;
            // Own textures follow the drawn size upward in steps, so a growing picture stays crisp
            // without being painted every frame.
            // Those painted at the screen's scale (nine-slice pictures, panels) keep their size.
            if (e.Own && !e.Failed && (drawnWidth > e.Width * 1.25f || drawnHeight > e.Height * 1.25f)
                && e.Width < MaxOwnSide && e.Height < MaxOwnSide
                && Target(sprite, drawnWidth, drawnHeight) is var (_, nw, nh) && (nw != e.Width || nh != e.Height))
            {
                Raylib.UnloadTexture(new Texture2D { Id = e.TextureId, Width = e.TextureWidth, Height = e.TextureHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
                _entries.Remove(sprite);
                return PaintOwn(sprite, nw, nh);
            }
            return e;
        }
        var (own, tw, th) = Target(sprite, drawnWidth, drawnHeight);
        return own ? PaintOwn(sprite, tw, th) : PaintIntoPage(sprite, tw, th);
    }

    private AtlasEntry PaintOwn(Sprite sprite, int w, int h)
    {
        var e = new AtlasEntry { Own = true, LastUsed = _frame, Width = w, Height = h };
        _entries[sprite] = e;
        using var bmp = PaintOrTakePending(sprite, w, h);
        if (bmp == null) { e.Failed = true; return e; }
        Upload(e, bmp);
        return e;
    }

    /// <summary>Gives an own-texture entry its texture, from a painting of the entry's size.</summary>
    private void Upload(AtlasEntry e, SKBitmap bmp)
    {
        int w = e.Width, h = e.Height;
        var pixels = (byte*)bmp.GetPixels();
        byte[]? copy = null;
        if (bmp.RowBytes != w * 4)
        {
            copy = ArrayPool<byte>.Shared.Rent(w * h * 4);
            fixed (byte* dst = copy)
                for (int y = 0; y < h; y++) Buffer.MemoryCopy(pixels + y * bmp.RowBytes, dst + y * w * 4, w * 4, w * 4);
        }
        uint id;
        if (copy != null)
        {
            fixed (byte* p = copy) id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            ArrayPool<byte>.Shared.Return(copy);
        }
        else id = Rlgl.LoadTexture(pixels, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        var tex = new Texture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        e.TextureId = id;
        e.TextureWidth = w;
        e.TextureHeight = h;
    }

    private AtlasEntry PaintIntoPage(Sprite sprite, int w, int h)
    {
        var e = new AtlasEntry { LastUsed = _frame, Width = w, Height = h };
        _entries[sprite] = e;
        using var bmp = PaintOrTakePending(sprite, w, h);
        if (bmp == null) { e.Failed = true; return e; }

        // A one-pixel frame around each sprite repeats its edge pixels: its neighbours stay out of
        // its edges, and a small sprite stretched large (a plain fill) keeps solid edges.
        int pw = w + 2, ph = h + 2;
        int page = -1, px = 0, py = 0;
        for (int i = 0; i < _pages.Count && page < 0; i++)
            if (_pages[i].Packer.TryPlace(pw, ph, out px, out py)) page = i;
        if (page < 0)
        {
            _pages.Add((NewPage(PageSize), new SkylinePacker(PageSize, PageSize)));
            page = _pages.Count - 1;
            if (!_pages[page].Packer.TryPlace(pw, ph, out px, out py)) { e.Failed = true; return e; }
        }
        // Native memory, freed at once: a pooled array would keep the largest sprite's worth around.
        var dst = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)(pw * ph * 4));
        try
        {
            var src = (byte*)bmp.GetPixels();
            var px32 = (uint*)dst;
            for (int y = 0; y < h; y++)
            {
                Buffer.MemoryCopy(src + y * bmp.RowBytes, dst + ((y + 1) * pw + 1) * 4, w * 4, w * 4);
                px32[(y + 1) * pw] = px32[(y + 1) * pw + 1];
                px32[(y + 1) * pw + pw - 1] = px32[(y + 1) * pw + pw - 2];
            }
            Buffer.MemoryCopy(dst + pw * 4, dst, pw * 4, pw * 4);
            Buffer.MemoryCopy(dst + (ph - 2) * pw * 4, dst + (ph - 1) * pw * 4, pw * 4, pw * 4);
            Raylib.UpdateTextureRec(_pages[page].Texture, new Rectangle(px, py, pw, ph), dst);
        }
        finally { System.Runtime.InteropServices.NativeMemory.Free(dst); }
        var tex = _pages[page].Texture;
        e.TextureId = tex.Id;
        e.TextureWidth = tex.Width;
        e.TextureHeight = tex.Height;
        e.X = px + 1;
        e.Y = py + 1;
        return e;
    }

    private static Texture2D NewPage(int size)
    {
        uint id = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
        var tex = new Texture2D { Id = id, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    private SKBitmap? Paint(Sprite sprite, int w, int h)
    {
        var p = PaintCore(sprite, w, h);
        if (p.Error != null) LogFailure(sprite, p.Error);
        return p.Bitmap;
    }

    private void LogFailure(Sprite sprite, Exception ex) =>
        _log.WriteLine($"art: cannot paint sprite '{sprite.Name}' ({ex.GetType().Name}: {ex.Message}); it is left out");

    /// <summary>Paints a sprite; safe on any thread (it touches neither the card nor the log).</summary>
    private Painted PaintCore(Sprite sprite, int w, int h)
    {
        SKBitmap? bmp;
        try { bmp = _painter(sprite, w, h); }
        catch (Exception ex)
        {
            return new Painted(null, ex);
        }
        if (bmp == null) return default;
        Interlocked.Add(ref _paintedPixels, (long)w * h);
        if (bmp.Width != w || bmp.Height != h || bmp.ColorType != SKColorType.Rgba8888 || bmp.AlphaType == SKAlphaType.Unpremul)
        {
            // Whatever the painter made, the card gets premultiplied RGBA at the asked size.
            var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
            var fixedUp = new SKBitmap(info);
            using (var canvas = new SKCanvas(fixedUp))
            using (var paint = new SKPaint { IsAntialias = true })
            {
                canvas.Clear(SKColors.Transparent);
                using var img = SKImage.FromBitmap(bmp);
                canvas.DrawImage(img, new SKRect(0, 0, w, h), new SKSamplingOptions(SKFilterMode.Linear), paint);
            }
            bmp.Dispose();
            bmp = fixedUp;
        }
        return new Painted(bmp, null);
    }

    /// <summary>After a drawn frame: lets go of big pictures that have left the screen.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame == 1) DropForeseen();
        _evict.Clear();
        int own = 0;
        foreach (var (sprite, e) in _entries)
        {
            if (!e.Own) continue;
            if (_frame - e.LastUsed > OwnTextureLinger) _evict.Add(sprite);
            else own++;
        }
        // Over the cap: the longest unused go first, never one drawn in the last frame.
        while (own > MaxOwnTextures)
        {
            Sprite? oldest = null;
            int oldestUse = int.MaxValue;
            foreach (var (sprite, e) in _entries)
                if (e.Own && !_evict.Contains(sprite) && e.LastUsed < _frame - 1 && e.LastUsed < oldestUse) { oldest = sprite; oldestUse = e.LastUsed; }
            if (oldest == null) break;
            _evict.Add(oldest);
            own--;
        }
        foreach (var s in _evict) FreeOwn(s);
    }

    private void FreeOwn(Sprite sprite)
    {
        if (!_entries.Remove(sprite, out var e)) return;
        if (e.TextureId != 0)
            Raylib.UnloadTexture(new Texture2D { Id = e.TextureId, Width = e.TextureWidth, Height = e.TextureHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    private void FreeAll()
    {
        DropForeseen();
        foreach (var (sprite, a) in _ahead) Take(sprite, a.Work)?.Dispose();
        _ahead.Clear();
        foreach (var p in _pending.Values) p.Bitmap?.Dispose();
        _pending.Clear();
        foreach (var e in _entries.Values)
            if (e.Own && e.TextureId != 0)
                Raylib.UnloadTexture(new Texture2D { Id = e.TextureId, Width = e.TextureWidth, Height = e.TextureHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        _entries.Clear();
        foreach (var (tex, _) in _pages) Raylib.UnloadTexture(tex);
        _pages.Clear();
    }

    public void Dispose() => FreeAll();
}
