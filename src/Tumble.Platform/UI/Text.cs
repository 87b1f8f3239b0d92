/*
 * Turns a label's string into positioned runs for drawing and rects for link hits. Reading
 * Text.Layout compares a key of the label's current settings with the stored one and calls
 * TextLayouter.Lay only when they differ, so repeated reads share one TextLayout. Lay splits the
 * text into glyphs tagged with a style, then runs LayAt at falling font sizes until the result is
 * acceptable. FindLinkAt reads the same cached layout, so its hits match the runs that layout
 * holds.
 */
using System.Numerics;
using System.Text;

namespace Tumble.Platform;

/// <summary>
/// A text label. Plain, or rich when <see cref="RichText"/> is set (see <see cref="Platform.RichText"/>).
/// With <see cref="AutoSize"/> a text that is too long for its rect shrinks, down to
/// <see cref="MinFontSize"/>, instead of spilling out.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private TextLayout? _layout;
    /// <summary>
    /// The inputs that produced _layout, compared by value; meaningless while _layout is null.
    /// </summary>
    private (string text, float size, Vector2 rect, int metrics, bool rich, bool wrap, bool auto, float min, TextAlign a, TextVerticalAlign v, bool bold, Color color, TextFace face) _key;

    /// <summary>
    /// Labels start out ignored by the pointer raycast, so a press on a button's caption reaches
    /// the graphic beneath it.
    /// </summary>
    public Text() => RaycastTarget = false;

    /// <summary>
    /// Null is stored as an empty string, so the layouter always has a string to walk.
    /// </summary>
    public string Value { get => _text; set { if (_text != value) { _text = value ?? ""; Revision++; } } }
    public float FontSize { get; set; } = 40;
    public bool Bold { get; set; }
    public bool RichText { get; set; }
    public bool Wrap { get; set; } = true;
    public bool AutoSize { get; set; } = true;
    public float MinFontSize { get; set; } = 14;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public TextVerticalAlign VerticalAlign { get; set; } = TextVerticalAlign.Middle;
    public float LineSpacing { get; set; } = 1f;
    public TextFace Face { get; set; }
    /// <summary>Name of the font asset (per language); empty for the default face.</summary>
    public string Font { get; set; } = "";

    /// <summary>The layout for the rect's current size, made again only when something changed.</summary>
    public TextLayout Layout
    {
        get
        {
            // The metrics' Revision goes into the key, so a changed revision forces a new layout
            // even when the label itself is untouched.
            var metrics = GameObject.Engine.FontMetrics.ForFace(Face);
            // The runs carry the label's colour, so a new colour needs a new layout too.
            var key = (_text, FontSize, Transform.Size, metrics.Revision, RichText, Wrap, AutoSize, MinFontSize, Align, VerticalAlign, Bold, Color, Face);
            if (_layout == null || key != _key)
            {
                _key = key;
                _layout = TextLayouter.Lay(this, metrics);
            }
            return _layout;
        }
    }

    /// <summary>The link under a screen point, or null.</summary>
    public string? FindLinkAt(Vector2 screenPoint)
    {
        var layout = Layout;
        if (layout.LinkRects.Count == 0) return null;
        // Link rects are in the rect's local space, so the point is converted before testing.
        // Where rects overlap, the first one laid out wins.
        var local = Transform.ScreenToLocal(screenPoint);
        foreach (var (link, rect) in layout.LinkRects)
            if (rect.Contains(local)) return link;
        return null;
    }
}

internal static class TextLayouter
{
    /// <summary>
    /// Style is an index into the styles list. Chars is a string because one code point may need
    /// two UTF-16 units.
    /// </summary>
    private readonly record struct Glyph(int Codepoint, string Chars, int Style);

    public static TextLayout Lay(Text label, IFontMetrics metrics)
    {
        var spans = label.RichText ? RichText.Parse(label.Value) : new List<StyledSpan> { new(label.Value, default) };
        var styles = new List<TextStyle>();
        var glyphs = new List<Glyph>();
        foreach (var span in spans)
        {
            styles.Add(span.Style);
            // Each span gets its own index even if its style equals its neighbour's, so runs
            // always end at span boundaries.
            int style = styles.Count - 1;
            var e = StringInfoRunes(span.Text);
            foreach (var (cp, chars) in e) glyphs.Add(new Glyph(cp, chars, style));
        }

        var rect = label.Transform.Rect;
        float size = label.FontSize;
        TextLayout layout;
        // With the defaults the sizes go 40, 37, 34, 31 and so on down to exactly 14. Rounding
        // down makes each step smaller, and the clamp to MinFontSize ends the loop. At that last
        // size a broken word is accepted, and Overflows reports only whether the block fits.
        while (true)
        {
            layout = LayAt(label, metrics, glyphs, styles, size, rect);
            // Half a unit of slack keeps rounding in the summed advances from forcing a smaller
            // size.
            bool fits = layout.Size.X <= rect.Width + 0.5f && layout.Size.Y <= rect.Height + 0.5f;
            // A word broken across two lines reads as two words: a smaller size comes first.
            if (fits && !layout.BrokeWord || !label.AutoSize || size <= label.MinFontSize) { layout.Overflows = !fits; break; }
            size = MathF.Max(label.MinFontSize, MathF.Floor(size * 0.94f));
        }
        return layout;
    }

    private static IEnumerable<(int, string)> StringInfoRunes(string s)
    {
        // Runes keep surrogate pairs whole, so a line break cannot split one.
        foreach (var rune in s.EnumerateRunes()) yield return (rune.Value, rune.ToString());
    }

    /// <summary>
    /// Works in three passes: break into lines, measure them, then place runs. Placement comes last
    /// because vertical alignment needs the total height.
    /// </summary>
    private static TextLayout LayAt(Text label, IFontMetrics metrics, List<Glyph> glyphs, List<TextStyle> styles, float baseSize, Rect rect)
    {
        // Spans with their own size shrink in proportion: for a 40 label laid at 34 the scale is
        // 0.85, so a span of 60 becomes 51.
        float scale = baseSize / label.FontSize;
        float SizeOf(int style) => (styles[style].Size ?? label.FontSize) * scale;
        bool BoldOf(int style) => label.Bold || styles[style].Bold;
        float Adv(Glyph g) => metrics.Advance(g.Codepoint, SizeOf(g.Style), BoldOf(g.Style));

        // Break into lines: explicit newlines always, and at spaces when wrapping.
        var lines = new List<(int start, int end)>();
        // Lines are half-open glyph ranges; lastSpace is -1 while the current line has no space to
        // break at.
        int lineStart = 0, lastSpace = -1;
        bool brokeWord = false;
        float x = 0;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            // The newline glyph belongs to neither line, and a trailing newline leaves an empty
            // last line.
            if (g.Codepoint == '\n') { lines.Add((lineStart, i)); lineStart = i + 1; lastSpace = -1; x = 0; continue; }
            float a = Adv(g);
            // Requiring i > lineStart puts at least one glyph on each line, however narrow the
            // rect. Spaces may hang past the edge, since trailing ones are left out of the width.
            if (label.Wrap && x + a > rect.Width && i > lineStart && g.Codepoint != ' ')
            {
                if (lastSpace >= lineStart)
                {
                    // The breaking space is dropped. With glyphs 10 wide and a rect of 40, "ab cd"
                    // overflows at 'd': the line ends before the space and the next starts at 'c'.
                    lines.Add((lineStart, lastSpace));
                    lineStart = lastSpace + 1;
                }
                else
                {
                    lines.Add((lineStart, i));
                    lineStart = i;
                    brokeWord = true;
                }
                lastSpace = -1;
                x = 0;
                // Glyphs already passed since the space move to the new line, so their width is
                // counted again; after a broken word there are none.
                for (int k = lineStart; k < i; k++) x += Adv(glyphs[k]);
            }
            if (g.Codepoint == ' ') lastSpace = i;
            x += a;
        }
        // Added even when empty, so empty text still has one line.
        lines.Add((lineStart, glyphs.Count));

        var layout = new TextLayout { FontSize = baseSize, LineCount = lines.Count, BrokeWord = brokeWord };
        var lineHeights = new float[lines.Count];
        var lineWidths = new float[lines.Count];
        float total = 0, widest = 0;
        for (int l = 0; l < lines.Count; l++)
        {
            var (s, e) = lines[l];
            // Starting from the base size gives empty lines a height and keeps small spans from
            // squeezing a line.
            float h = metrics.LineHeight(baseSize) * label.LineSpacing, w = 0;
            for (int i = s; i < e; i++)
            {
                h = MathF.Max(h, metrics.LineHeight(SizeOf(glyphs[i].Style)) * label.LineSpacing);
                w += Adv(glyphs[i]);
            }
            // Trailing spaces do not count for alignment.
            for (int i = e - 1; i >= s && glyphs[i].Codepoint == ' '; i--) w -= Adv(glyphs[i]);
            lineHeights[l] = h;
            lineWidths[l] = w;
            total += h;
            widest = MathF.Max(widest, w);
        }
        layout.Size = new Vector2(widest, total);

        // Y grows upward, so top is the block's upper edge. Centred text that is too tall spills
        // equally above and below.
        float top = label.VerticalAlign switch
        {
            TextVerticalAlign.Top => rect.YMax,
            TextVerticalAlign.Bottom => rect.YMin + total,
            _ => rect.Center.Y + total / 2,
        };
        var sb = new StringBuilder();
        for (int l = 0; l < lines.Count; l++)
        {
            var (s, e) = lines[l];
            float lx = label.Align switch
            {
                TextAlign.Left => rect.XMin,
                TextAlign.Right => rect.XMax - lineWidths[l],
                _ => rect.Center.X - lineWidths[l] / 2,
            };
            int i = s;
            while (i < e)
            {
                int style = glyphs[i].Style;
                float runX = lx, w = 0;
                sb.Clear();
                while (i < e && glyphs[i].Style == style)
                {
                    sb.Append(glyphs[i].Chars);
                    w += Adv(glyphs[i]);
                    i++;
                }
                var st = styles[style];
                float sz = SizeOf(style);
                // Line boxes grow downward from the top; runs sit on the line's baseline.
                float runTop = top - (lineHeights[l] - metrics.LineHeight(sz) * label.LineSpacing);
                layout.Runs.Add(new TextRun(sb.ToString(), runX, runTop, w, sz, label.Bold || st.Bold, st.Color ?? label.Color, st.Link));
                // A link wrapped over two lines gets one rect per run, each as tall as its line.
                if (st.Link != null)
                    layout.LinkRects.Add((st.Link, new Rect(runX, top - lineHeights[l], w, lineHeights[l])));
                lx += w;
            }
            top -= lineHeights[l];
        }
        return layout;
    }
}
