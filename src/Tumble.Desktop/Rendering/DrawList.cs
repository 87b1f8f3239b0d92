using System.Numerics;
using Tumble.Platform;

namespace Tumble.Desktop.Rendering;

internal enum DrawKind : byte { Quad, Text, ClipPush, ClipPop }

/// <summary>
/// One thing to draw, in game pixels (origin bottom-left, y up). A quad has four corners
/// (bottom-left, top-left, top-right, bottom-right) and the part of its sprite it shows, in the
/// sprite's own 0..1 space with v growing downward; no sprite means a plain colour. A text item is
/// one laid-out run with the matrix of its label. A clip item narrows (or restores) the drawn area.
/// </summary>
internal struct DrawItem
{
    public DrawKind Kind;
    public Sprite? Sprite;
    public Vector2 P0, P1, P2, P3;
    public float U0, V0, U1, V1;
    public Color Color;
    public string? Text;
    public float X, Top, Size;
    public bool Bold;
    /// <summary>Written in the display face.</summary>
    public bool Display;
    public float Width;
    public Matrix3x2 Matrix;
    /// <summary>What it covers on screen (game pixels, inside its clip); empty for clip items.</summary>
    public Vector2 BoundsMin, BoundsMax;
    /// <summary>Its look and place, and those of the item before it: equal hashes in two frames
    /// mean the item drew the same pixels in the same order.</summary>
    public ulong Hash;
    /// <summary>Its own look and place alone.</summary>
    public ulong Look;
}

/// <summary>
/// Walks the UI tree and lists what a frame draws, in drawing order: root canvases by sort order
/// (then scene order), each subtree in sibling order, a parent before its children. Alongside it
/// keeps a hash of the list, so the window can tell a frame that would look exactly like the last
/// one and skip drawing it. The lists are reused: an unchanged scene allocates nothing here.
/// </summary>
internal sealed class DrawList
{
    private readonly List<DrawItem> _items = new(256);
    private readonly List<DrawItem> _ahead = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<RectTransform> _viewports = new();
    private readonly Stack<Rect> _clips = new();
    private FrameHash _hash, _ih;
    private ulong _prevItem;
    private Rect _clip;

    /// <summary>Drawn for particles whose effect names no sprite.</summary>
    public Sprite? DefaultParticleSprite { get; set; }

    public int Count => _items.Count;
    public DrawItem this[int index] => _items[index];
    public ref readonly DrawItem ItemAt(int index) => ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items)[index];
    public ulong Hash => _hash.Value;

    /// <summary>
    /// Quads that lie just outside the screen (less than a screen away): what a scroll brings in
    /// next, so their pictures can be painted before they are needed. Never drawn, not hashed;
    /// the item's <see cref="DrawItem.Size"/> is how far it is from the screen (game pixels).
    /// </summary>
    public int AheadCount => _ahead.Count;
    public ref readonly DrawItem AheadAt(int index) => ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_ahead)[index];

    public void Build(Engine engine)
    {
        _items.Clear();
        _ahead.Clear();
        _viewports.Clear();
        _clips.Clear();
        _hash = FrameHash.Start();
        _prevItem = 0;
        var screen = new Rect(0, 0, engine.ScreenWidth, engine.ScreenHeight);
        _clip = screen;
        _hash.Add(engine.ScreenWidth);
        _hash.Add(engine.ScreenHeight);

        _canvases.Clear();
        CollectCanvases(engine.Scenes.PersistentScene.RootObjects);
        if (engine.Scenes.ActiveScene != null) CollectCanvases(engine.Scenes.ActiveScene.RootObjects);
        // Stable: equal sort orders keep scene order.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        for (int i = 0; i < _canvases.Count; i++) Walk(_canvases[i].Transform, screen, Matrix3x2.Identity);
        AddFocusRing(engine, screen);
    }

    private void CollectCanvases(IReadOnlyList<GameObject> roots)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (!root.IsAlive || !root.ActiveSelf) continue;
            var c = root.GetComponent<Canvas>();
            if (c != null && c.Enabled) _canvases.Add(c);
        }
    }

    private void Walk(RectTransform t, in Rect parentRect, in Matrix3x2 parentWorld)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || !go.IsAlive) return;
        if (t.Parent != null)
        {
            var nested = go.GetComponent<Canvas>();
            if (nested != null && !nested.Enabled) return;
        }

        // The rect and matrix from the parent's, top-down, as the rect transform defines them.
        var size = parentRect.Size * (t.AnchorMax - t.AnchorMin) + t.SizeDelta;
        var rect = new Rect(-t.Pivot.X * size.X, -t.Pivot.Y * size.Y, size.X, size.Y);
        var world = t.LocalMatrixIn(parentRect) * parentWorld;

        bool clipped = false;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is RectMask m && m.Enabled && m.IsAlive) { clipped = true; break; }
            if (components[i] is ScrollRect s && s.Enabled && s.IsAlive)
            {
                if (s.Viewport == null || s.Viewport == t) { clipped = true; break; }
                _viewports.Add(s.Viewport);
            }
        }
        if (!clipped && _viewports.Count > 0 && _viewports.Contains(t)) clipped = true;
        if (clipped) PushClip(rect, world);

        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsAlive) continue;
            switch (c)
            {
                case Image img when img.Enabled: AddImage(img, rect, world); break;
                case Platform.Text txt when txt.Enabled: AddText(txt, world); break;
                case UIParticle p when p.Enabled: AddParticles(p, rect, world); break;
            }
        }

        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), rect, world);

        if (clipped) PopClip();
    }

    /// <summary>Starts the hash of an item: what it shows is only the same if its clip is too.</summary>
    private void BeginItem(int kind)
    {
        _ih = FrameHash.Start();
        _ih.Add(kind);
        _ih.Add(_clip.Min);
        _ih.Add(_clip.Max);
    }

    private void AddItem(DrawItem item)
    {
        var h = FrameHash.Start();
        h.Add(unchecked((int)_ih.Value));
        h.Add(unchecked((int)(_ih.Value >> 32)));
        h.Add(unchecked((int)_prevItem));
        h.Add(unchecked((int)(_prevItem >> 32)));
        item.Hash = h.Value;
        item.Look = _ih.Value;
        _prevItem = _ih.Value;
        _hash.Add(unchecked((int)item.Hash));
        _hash.Add(unchecked((int)(item.Hash >> 32)));
        _items.Add(item);
    }

    private void PushClip(in Rect local, in Matrix3x2 world)
    {
        var a = Vector2.Transform(local.Min, world);
        var b = Vector2.Transform(new Vector2(local.XMin, local.YMax), world);
        var c = Vector2.Transform(local.Max, world);
        var d = Vector2.Transform(new Vector2(local.XMax, local.YMin), world);
        var min = Vector2.Max(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), _clip.Min);
        var max = Vector2.Min(Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)), _clip.Max);
        max = Vector2.Max(min, max);
        _clips.Push(_clip);
        _clip = Rect.FromMinMax(min, max);
        BeginItem(7);
        AddItem(new DrawItem { Kind = DrawKind.ClipPush, P0 = min, P1 = max });
    }

    private void PopClip()
    {
        _clip = _clips.Pop();
        BeginItem(11);
        AddItem(new DrawItem { Kind = DrawKind.ClipPop, P0 = _clip.Min, P1 = _clip.Max });
    }

    private void AddImage(Image img, Rect r, in Matrix3x2 world)
    {
        var color = img.Color;
        if (color.A <= 0f) return;
        var sprite = img.Sprite;
        if (sprite != null && img.PreserveAspect && sprite.Width > 0 && sprite.Height > 0 && r.Width > 0 && r.Height > 0)
        {
            float aspect = sprite.Width / sprite.Height;
            if (r.Width / r.Height > aspect)
            {
                float w = r.Height * aspect;
                r = new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
            }
            else
            {
                float h = r.Width / aspect;
                r = new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
            }
        }

        if (img.Type == ImageType.Filled)
        {
            float fill = Math.Clamp(img.FillAmount, 0f, 1f);
            if (fill <= 0f) return;
            AddQuad(sprite, new Rect(r.X, r.Y, r.Width * fill, r.Height), 0, 0, fill, 1, color, world);
        }
        else if (img.Type == ImageType.Sliced && sprite != null && sprite.IsSliced)
        {
            AddSliced(sprite, r, color, world);
        }
        else
        {
            AddQuad(sprite, r, 0, 0, 1, 1, color, world);
        }
    }

    /// <summary>Nine pieces: corners keep their size, edges stretch one way, the centre both.</summary>
    private void AddSliced(Sprite sprite, Rect r, Color color, in Matrix3x2 world)
    {
        var b = sprite.Border;
        float l = b.Left, rt = b.Right, bo = b.Bottom, tp = b.Top;
        // A rect smaller than its borders shrinks them alike rather than folding over.
        if (l + rt > r.Width && l + rt > 0) { float k = r.Width / (l + rt); l *= k; rt *= k; }
        if (bo + tp > r.Height && bo + tp > 0) { float k = r.Height / (bo + tp); bo *= k; tp *= k; }
        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + l, r.XMax - rt, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + bo, r.YMax - tp, r.YMax };
        Span<float> us = stackalloc float[] { 0, b.Left / sprite.Width, 1 - b.Right / sprite.Width, 1 };
        // v grows downward in the sprite: the bottom row of the rect is the bottom of the picture.
        Span<float> vs = stackalloc float[] { 1, 1 - b.Bottom / sprite.Height, b.Top / sprite.Height, 0 };
        for (int row = 0; row < 3; row++)
        {
            if (ys[row + 1] - ys[row] <= 0) continue;
            for (int col = 0; col < 3; col++)
            {
                if (xs[col + 1] - xs[col] <= 0) continue;
                AddQuad(sprite, new Rect(xs[col], ys[row], xs[col + 1] - xs[col], ys[row + 1] - ys[row]),
                    us[col], vs[row + 1], us[col + 1], vs[row], color, world);
            }
        }
    }

    private void AddQuad(Sprite? sprite, in Rect r, float u0, float v0, float u1, float v1, Color color, in Matrix3x2 world)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        var p0 = Vector2.Transform(r.Min, world);
        var p1 = Vector2.Transform(new Vector2(r.XMin, r.YMax), world);
        var p2 = Vector2.Transform(r.Max, world);
        var p3 = Vector2.Transform(new Vector2(r.XMax, r.YMin), world);
        AddCorners(sprite, p0, p1, p2, p3, u0, v0, u1, v1, color);
    }

    private void AddCorners(Sprite? sprite, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
        float u0, float v0, float u1, float v1, Color color)
    {
        // Nothing of it on screen (or inside the current clip): not drawn, and never painted.
        var min = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
        var max = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
        if (max.X <= _clip.XMin || max.Y <= _clip.YMin || min.X >= _clip.XMax || min.Y >= _clip.YMax)
        {
            if (sprite is { IsSliced: false } && NearClip(min, max))
                _ahead.Add(new DrawItem
                {
                    Kind = DrawKind.Quad, Sprite = sprite, P0 = p0, P1 = p1, P2 = p2, P3 = p3, U0 = u0, V0 = v0, U1 = u1, V1 = v1,
                    Size = MathF.Max(MathF.Max(_clip.XMin - max.X, min.X - _clip.XMax), MathF.Max(_clip.YMin - max.Y, min.Y - _clip.YMax)),
                });
            return;
        }
        BeginItem(1);
        _ih.Add(sprite);
        _ih.Add(p0); _ih.Add(p1); _ih.Add(p2); _ih.Add(p3);
        _ih.Add(u0); _ih.Add(v0); _ih.Add(u1); _ih.Add(v1);
        AddColor(color);
        AddItem(new DrawItem
        {
            Kind = DrawKind.Quad, Sprite = sprite, P0 = p0, P1 = p1, P2 = p2, P3 = p3,
            U0 = u0, V0 = v0, U1 = u1, V1 = v1, Color = color,
            BoundsMin = Vector2.Max(min, _clip.Min), BoundsMax = Vector2.Min(max, _clip.Max),
        });
    }

    /// <summary>Whether a box outside the clip is less than the clip's own size away from it.</summary>
    private bool NearClip(Vector2 min, Vector2 max)
    {
        var size = _clip.Max - _clip.Min;
        return max.X > _clip.XMin - size.X && max.Y > _clip.YMin - size.Y && min.X < _clip.XMax + size.X && min.Y < _clip.YMax + size.Y;
    }

    /// <summary>Ring colour of the keys' focus: light, with a dark edge, so it shows on any art.</summary>
    private static readonly Color RingLight = new(1f, 0.93f, 0.3f, 1f), RingDark = new(0.1f, 0.1f, 0.1f, 0.9f);

    /// <summary>The keys' focus ring, over everything: round the focused popup button or the board's cursor.</summary>
    private void AddFocusRing(Engine engine, in Rect screen)
    {
        var target = engine.Focus.Ring(engine);
        if (target == null) return;
        _clip = screen;
        var r = target.WorldRect;
        float k = engine.ScreenHeight / 1280f;
        AddFrame(r, 11f * k, RingDark);
        AddFrame(new Rect(r.X + 3f * k, r.Y + 3f * k, r.Width - 6f * k, r.Height - 6f * k), 6f * k, RingLight);
    }

    private void AddFrame(in Rect r, float w, Color color)
    {
        if (r.Width <= 2 * w || r.Height <= 2 * w) return;
        var id = Matrix3x2.Identity;
        AddQuad(null, new Rect(r.X, r.Y, r.Width, w), 0, 0, 1, 1, color, id);
        AddQuad(null, new Rect(r.X, r.YMax - w, r.Width, w), 0, 0, 1, 1, color, id);
        AddQuad(null, new Rect(r.X, r.Y + w, w, r.Height - 2 * w), 0, 0, 1, 1, color, id);
        AddQuad(null, new Rect(r.XMax - w, r.Y + w, w, r.Height - 2 * w), 0, 0, 1, 1, color, id);
    }

    private void AddColor(Color c)
    {
        _ih.Add(c.R); _ih.Add(c.G); _ih.Add(c.B); _ih.Add(c.A);
    }

    private void AddText(Platform.Text label, in Matrix3x2 world)
    {
        if (label.Color.A <= 0f || label.Value.Length == 0) return;
        var layout = label.Layout;
        var runs = layout.Runs;
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            if (run.Text.Length == 0) continue;
            var color = run.Color;
            // A colour tag sets the hue; the label's own alpha still fades the whole text.
            if (color != label.Color) color = color with { A = color.A * label.Color.A };
            if (color.A <= 0f) continue;
            BeginItem(3);
            _ih.Add(run.Text);
            _ih.Add(run.X); _ih.Add(run.Top); _ih.Add(run.Size); _ih.Add(run.Bold ? 1 : 0);
            _ih.Add(label.Face == TextFace.Display ? 1 : 0);
            AddColor(color);
            _ih.Add(world.M11); _ih.Add(world.M12); _ih.Add(world.M21); _ih.Add(world.M22);
            _ih.Add(world.M31); _ih.Add(world.M32);
            // The run's box with room for accents, descenders and the bold offset.
            float left = run.X - run.Size * 0.25f, right = run.X + run.Width + run.Size * 0.35f;
            float top = run.Top + run.Size * 0.35f, bottom = run.Top - run.Size * 1.6f;
            var a = Vector2.Transform(new Vector2(left, bottom), world);
            var b = Vector2.Transform(new Vector2(left, top), world);
            var c = Vector2.Transform(new Vector2(right, top), world);
            var d = Vector2.Transform(new Vector2(right, bottom), world);
            var min = Vector2.Max(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), _clip.Min);
            var max = Vector2.Min(Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)), _clip.Max);
            if (max.X <= min.X || max.Y <= min.Y) continue;
            AddItem(new DrawItem
            {
                Kind = DrawKind.Text, Text = run.Text, X = run.X, Top = run.Top, Size = run.Size, Width = run.Width,
                Bold = run.Bold, Display = label.Face == TextFace.Display, Color = color, Matrix = world, BoundsMin = min, BoundsMax = max,
            });
        }
    }

    private void AddParticles(UIParticle effect, in Rect rect, in Matrix3x2 world)
    {
        var particles = effect.Particles;
        if (particles.Count == 0) return;
        var sprite = effect.Sprite ?? DefaultParticleSprite;
        var centre = rect.Center;
        for (int i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            float alpha = p.Alpha * effect.Color.A;
            if (alpha <= 0f) continue;
            float half = p.CurrentSize / 2f;
            float rad = p.Rotation * (MathF.PI / 180f);
            var ax = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * half;
            var ay = new Vector2(-ax.Y, ax.X);
            var c = centre + p.Position;
            AddCorners(sprite,
                Vector2.Transform(c - ax - ay, world), Vector2.Transform(c - ax + ay, world),
                Vector2.Transform(c + ax + ay, world), Vector2.Transform(c + ax - ay, world),
                0, 0, 1, 1, effect.Color with { A = alpha });
        }
    }
}
