namespace Tumble.Desktop.Rendering;

/// <summary>
/// Places rectangles on a page in shelves: left to right along the current shelf, a new shelf
/// above the tallest one when a rect no longer fits. Simple, and good for pictures of similar
/// heights, which is what a sprite catalogue mostly is.
/// </summary>
internal sealed class ShelfPacker
{
    private readonly List<(int Y, int Height, int X)> _shelves = new();
    private int _top;

    public ShelfPacker(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Finds room for a rect; false when the page is full for it.</summary>
    public bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w <= 0 || h <= 0 || w > Width || h > Height) return false;
        // The lowest shelf that is tall enough and not wasted on a much smaller rect.
        for (int i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            if (h <= s.Height && h * 2 >= s.Height && s.X + w <= Width)
            {
                x = s.X;
                y = s.Y;
                _shelves[i] = s with { X = s.X + w };
                return true;
            }
        }
        if (_top + h > Height) return false;
        _shelves.Add((_top, h, w));
        x = 0;
        y = _top;
        _top += h;
        return true;
    }
}
