using System.Numerics;

namespace Tumble.Platform;

/// <summary>
/// The rect of a UI object. Its place is given relative to its parent's rect: the anchors mark a
/// point (or a region) of the parent as fractions of its size, the anchored position offsets the
/// pivot from that point, and the size delta is added to the anchored region's size. Scale and
/// rotation (degrees about z, counter-clockwise) apply about the pivot. World space is the screen in
/// pixels, origin at the bottom-left, y up; a root object's parent rect is the screen.
/// </summary>
public sealed class RectTransform : Component
{
    internal readonly List<RectTransform> ChildList = new();
    private RectTransform? _parent;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; }
    public Vector2 LocalScale { get; set; } = Vector2.One;
    /// <summary>Rotation about the screen axis in degrees, counter-clockwise.</summary>
    public float LocalRotation { get; set; }

    public RectTransform? Parent => _parent;
    public int ChildCount => ChildList.Count;
    public RectTransform GetChild(int index) => ChildList[index];
    public IReadOnlyList<RectTransform> Children => ChildList;

    public RectTransform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    /// <summary>The parent's rect in its own local space (for a root: the screen).</summary>
    internal Rect ParentRect()
    {
        if (_parent != null) return _parent.Rect;
        var e = GameObject.Engine;
        return new Rect(0, 0, e.ScreenWidth, e.ScreenHeight);
    }

    private static Vector2 Lerp(Vector2 a, Vector2 b, Vector2 t) => a + (b - a) * t;

    /// <summary>Size of the rect: the anchored region of the parent plus the size delta.</summary>
    public Vector2 Size => SizeIn(ParentRect());

    internal Vector2 SizeIn(in Rect parentRect) => parentRect.Size * (AnchorMax - AnchorMin) + SizeDelta;

    /// <summary>The rect in its own local space: the pivot is the origin.</summary>
    public Rect Rect => RectIn(ParentRect());

    internal Rect RectIn(in Rect parentRect)
    {
        var size = SizeIn(parentRect);
        return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
    }

    private Vector2 AnchorReference(in Rect parentRect) =>
        parentRect.Min + parentRect.Size * Lerp(AnchorMin, AnchorMax, Pivot);

    /// <summary>Position of the pivot in the parent's local space (the parent's pivot is the origin).</summary>
    public Vector2 LocalPosition
    {
        get => AnchorReference(ParentRect()) + AnchoredPosition;
        set => AnchoredPosition = value - AnchorReference(ParentRect());
    }

    /// <summary><see cref="LocalPosition"/>'s setter, given the parent's rect.</summary>
    internal void SetLocalPositionIn(in Rect parentRect, Vector2 value) => AnchoredPosition = value - AnchorReference(parentRect);

    /// <summary>Local-to-parent matrix, given the parent's rect (row vectors: v * M).</summary>
    public Matrix3x2 LocalMatrixIn(in Rect parentRect)
    {
        var pos = AnchorReference(parentRect) + AnchoredPosition;
        var m = Matrix3x2.CreateScale(LocalScale);
        if (LocalRotation != 0) m *= Matrix3x2.CreateRotation(LocalRotation * (MathF.PI / 180f));
        m.M31 += pos.X;
        m.M32 += pos.Y;
        return m;
    }

    public Matrix3x2 LocalMatrix => LocalMatrixIn(ParentRect());

    /// <summary>Local-to-world (screen pixels) matrix.</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            int depth = 1;
            for (var p = _parent; p != null; p = p._parent) depth++;
            // Each rect's local matrix needs its parent's rect, which needs the grandparent's:
            // one walk from the root down gives every one of them, instead of a walk per level.
            Span<Matrix3x2> locals = depth <= 64 ? stackalloc Matrix3x2[depth] : new Matrix3x2[depth];
            LocalMatrices(locals, 0);
            // Multiplied in the same order as ever (this rect's first), so positions are bit for bit the same.
            var m = locals[0];
            for (int i = 1; i < depth; i++) m *= locals[i];
            return m;
        }
    }

    /// <summary>Fills <paramref name="locals"/>[<paramref name="index"/>..] with the local matrices from this rect up to the root; this rect's own rect.</summary>
    private Rect LocalMatrices(Span<Matrix3x2> locals, int index)
    {
        Rect parentRect;
        if (_parent != null) parentRect = _parent.LocalMatrices(locals, index + 1);
        else
        {
            var e = GameObject.Engine;
            parentRect = new Rect(0, 0, e.ScreenWidth, e.ScreenHeight);
        }
        locals[index] = LocalMatrixIn(parentRect);
        return RectIn(parentRect);
    }

    public Matrix3x2 WorldToLocal
    {
        get
        {
            Matrix3x2.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    /// <summary>The pivot's place on screen, in pixels. Setting it moves the rect there.</summary>
    public Vector2 Position
    {
        get { var m = LocalToWorld; return new Vector2(m.M31, m.M32); }
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            Matrix3x2.Invert(_parent.LocalToWorld, out var inv);
            LocalPosition = Vector2.Transform(value, inv);
        }
    }

    /// <summary>The product of the scales from the root down to this rect.</summary>
    public Vector2 LossyScale
    {
        get
        {
            var s = LocalScale;
            for (var p = _parent; p != null; p = p._parent) s *= p.LocalScale;
            return s;
        }
    }

    /// <summary>The sum of the rotations from the root down to this rect.</summary>
    public float WorldRotation
    {
        get
        {
            float r = LocalRotation;
            for (var p = _parent; p != null; p = p._parent) r += p.LocalRotation;
            return r;
        }
    }

    /// <summary>The four corners on screen: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
    }

    public Vector2[] GetWorldCorners()
    {
        var c = new Vector2[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>The screen-aligned box around the four world corners.</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>Whether a screen point lies inside the rect (rotation and scale respected).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        if (!Matrix3x2.Invert(LocalToWorld, out var inv)) return false;
        return Rect.Contains(Vector2.Transform(screenPoint, inv));
    }

    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        Matrix3x2.Invert(LocalToWorld, out var inv);
        return Vector2.Transform(screenPoint, inv);
    }

    /// <summary>
    /// Moves the rect under another parent (none: a root of its scene). With
    /// <paramref name="keepWorldPosition"/> the rect keeps its place, rotation and scale on screen;
    /// otherwise it keeps its local values and moves with the new parent.
    /// </summary>
    public void SetParent(RectTransform? parent, bool keepWorldPosition = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A rect cannot become its own descendant.");

        var go = GameObject;
        go.Engine.NoteActivation();
        bool wasActive = go.ActiveInHierarchy;
        Vector2 worldPos = default, worldScale = default;
        float worldRot = 0;
        if (keepWorldPosition)
        {
            worldPos = Position;
            worldScale = LossyScale;
            worldRot = WorldRotation;
        }

        var formerScene = go.Scene;
        if (_parent != null) _parent.ChildList.Remove(this);
        else SceneManager.ForgetRoot(go);

        _parent = parent;
        if (parent != null) parent.ChildList.Add(this);
        else
        {
            go.SceneInternal = formerScene;
            formerScene?.Roots.Add(go);
        }

        if (keepWorldPosition)
        {
            var ps = parent?.LossyScale ?? Vector2.One;
            LocalScale = new Vector2(ps.X != 0 ? worldScale.X / ps.X : worldScale.X, ps.Y != 0 ? worldScale.Y / ps.Y : worldScale.Y);
            LocalRotation = worldRot - (parent?.WorldRotation ?? 0);
            Position = worldPos;
        }

        bool nowActive = go.ActiveInHierarchy;
        if (wasActive != nowActive && go.ActiveSelf) GameObject.NotifyActivation(go, nowActive, self: true);
    }

    internal void DetachFromParent()
    {
        if (_parent != null) { _parent.ChildList.Remove(this); _parent = null; }
    }

    public int GetSiblingIndex()
    {
        if (_parent != null) return _parent.ChildList.IndexOf(this);
        return GameObject.Scene?.Roots.IndexOf(GameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent == null)
        {
            var roots = GameObject.Scene?.Roots;
            if (roots == null) return;
            roots.Remove(GameObject);
            roots.Insert(Math.Clamp(index, 0, roots.Count), GameObject);
            return;
        }
        var list = _parent.ChildList;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Moves the rect to the end of its parent's children: drawn above its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>The first direct or indirect child with this name, depth first.</summary>
    public RectTransform? Find(string name)
    {
        foreach (var c in ChildList)
        {
            if (c.GameObject.Name == name) return c;
            var f = c.Find(name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Sets the width of the rect keeping its anchors (size delta adjusts).</summary>
    public void SetWidth(float width)
    {
        var pr = ParentRect();
        SizeDelta = new Vector2(width - pr.Width * (AnchorMax.X - AnchorMin.X), SizeDelta.Y);
    }

    public void SetHeight(float height)
    {
        var pr = ParentRect();
        SizeDelta = new Vector2(SizeDelta.X, height - pr.Height * (AnchorMax.Y - AnchorMin.Y));
    }

    public void SetSize(Vector2 size) { SetWidth(size.X); SetHeight(size.Y); }
}
