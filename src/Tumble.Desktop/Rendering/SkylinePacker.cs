namespace Tumble.Desktop.Rendering;

/// <summary>
/// Places rectangles on a page as they come, each where its top edge ends up lowest (then
/// leftmost), over the outline of what is placed so far. Rects of mixed sizes arriving in no
/// order (the sprites a screen needs, as it needs them) pack far tighter than in shelves, which
/// leave the height of the tallest rect in a row over every short one beside it.
/// </summary>
internal sealed class SkylinePacker
{
    // The outline: left to right, segments covering the whole width, each with the first free row over it.
    private readonly List<(int X, int Y, int W)> _sky = new();

    public SkylinePacker(int width, int height)
    {
        Width = width;
        Height = height;
        _sky.Add((0, 0, width));
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Finds room for a rect; false when the page is full for it.</summary>
    public bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w <= 0 || h <= 0 || w > Width || h > Height) return false;
        int best = -1, bestBottom = int.MaxValue;
        for (int i = 0; i < _sky.Count; i++)
        {
            int sx = _sky[i].X;
            if (sx + w > Width) break;
            int top = 0;
            for (int j = i; j < _sky.Count && _sky[j].X < sx + w; j++) top = Math.Max(top, _sky[j].Y);
            if (top + h > Height || top + h >= bestBottom) continue;
            best = i;
            bestBottom = top + h;
            x = sx;
            y = top;
        }
        if (best < 0) return false;

        // The rect's top edge replaces the outline under it; a segment it only partly covers keeps its rest.
        int end = x + w;
        while (best < _sky.Count && _sky[best].X < end)
        {
            var s = _sky[best];
            if (s.X + s.W <= end) { _sky.RemoveAt(best); continue; }
            _sky[best] = (end, s.Y, s.X + s.W - end);
            break;
        }
        _sky.Insert(best, (x, y + h, w));
        for (int i = 0; i + 1 < _sky.Count;)
        {
            if (_sky[i].Y == _sky[i + 1].Y)
            {
                _sky[i] = (_sky[i].X, _sky[i].Y, _sky[i].W + _sky[i + 1].W);
                _sky.RemoveAt(i + 1);
            }
            else i++;
        }
        return true;
    }
}
