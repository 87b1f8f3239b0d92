using System.Numerics;

namespace Tumble.Platform;

/// <summary>The laid-out text of a label: runs to draw and the rects of its links.</summary>
public sealed class TextLayout
{
    public List<TextRun> Runs { get; } = new();
    public List<(string Link, Rect Rect)> LinkRects { get; } = new();
    public float FontSize { get; internal set; }
    public Vector2 Size { get; internal set; }
    public int LineCount { get; internal set; }
    /// <summary>The text did not fit the rect even at the smallest allowed size.</summary>
    public bool Overflows { get; internal set; }
    /// <summary>A word too long for a line was broken inside it.</summary>
    public bool BrokeWord { get; internal set; }
}
