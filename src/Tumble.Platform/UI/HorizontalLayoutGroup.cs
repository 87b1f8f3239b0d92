using System.Numerics;

namespace Tumble.Platform;

/// <summary>Places its active children side by side, left to right, centred on its rect.</summary>
public sealed class HorizontalLayoutGroup : Behaviour
{
    public float Spacing { get; set; }
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }
    public TextAlign ChildAlignment { get; set; } = TextAlign.Center;

    /// <summary>Places the children now; the engine also does it at the end of every frame.</summary>
    public void Apply()
    {
        var t = Transform;
        // The children's parent rect, worked out once rather than once per child and use.
        var r = t.Rect;
        float total = 0;
        int n = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (!c.GameObject.ActiveSelf || !c.GameObject.IsAlive) continue;
            total += c.SizeIn(r).X * MathF.Abs(c.LocalScale.X);
            n++;
        }
        if (n == 0) return;
        total += Spacing * (n - 1);
        float inner = r.Width - PaddingLeft - PaddingRight;
        float x = r.XMin + PaddingLeft + ChildAlignment switch
        {
            TextAlign.Left => 0,
            TextAlign.Right => inner - total,
            _ => (inner - total) / 2,
        };
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (!c.GameObject.ActiveSelf || !c.GameObject.IsAlive) continue;
            var size = c.SizeIn(r);
            float w = size.X * MathF.Abs(c.LocalScale.X);
            // Children are placed by their pivot, vertically centred.
            c.SetLocalPositionIn(r, new Vector2(x + w * c.Pivot.X, r.Center.Y + (c.Pivot.Y - 0.5f) * size.Y * c.LocalScale.Y));
            x += w + Spacing;
        }
    }
}
