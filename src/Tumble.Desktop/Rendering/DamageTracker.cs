using System.Numerics;
using Tumble.Platform;

namespace Tumble.Desktop.Rendering;

/// <summary>
/// Which parts of the screen a frame changes. Every item that is new, gone or changed, in this
/// frame or the last, marks the tiles its bounds touch, and so does every item now drawn before
/// one it used to be drawn after (where two such overlap, the other is now on top); the marked
/// tiles are merged into a few rects, and only those are drawn again, every item that reaches
/// into them included. A cube popping costs its own few tiles, not the whole board behind it, and
/// a piece that stays where it is costs nothing because the one drawn before it moved.
/// </summary>
internal sealed class DamageTracker
{
    /// <summary>Tile side in game pixels.</summary>
    public const int Tile = 24;
    // Items by their look and how many items of that same look came before them in the frame
    // (identical items drawn twice stay two), with their place in the drawing order.
    private Dictionary<ulong, int> _prev = new(), _cur = new();
    private readonly Dictionary<ulong, int> _seen = new();
    private List<(ulong Key, Vector2 Min, Vector2 Max)> _prevItems = new(), _curItems = new();
    private bool[] _marks = Array.Empty<bool>();
    private int _cols, _rows;
    private bool _primed;
    private readonly List<Rect> _rects = new();
    private readonly List<(int X0, int X1, int Y0, int Y1)> _open = new(), _next = new();

    /// <summary>The changed areas of the last <see cref="Compare"/>, in game pixels.</summary>
    public IReadOnlyList<Rect> Rects => _rects;

    /// <summary>Share of the screen the changed areas cover.</summary>
    public float Coverage { get; private set; }

    /// <summary>
    /// Compares a frame with the last one. False when there is no last frame to keep (the whole
    /// frame must be drawn); else <see cref="Rects"/> holds the changed areas (none when nothing changed).
    /// </summary>
    public bool Compare(DrawList list, int gameWidth, int gameHeight)
    {
        _cur.Clear();
        _curItems.Clear();
        _seen.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            ref readonly var it = ref list.ItemAt(i);
            _seen.TryGetValue(it.Look, out int before);
            _seen[it.Look] = before + 1;
            ulong key = before == 0 ? it.Look : (it.Look ^ (ulong)before * 0x9E3779B97F4A7C15) * 1099511628211;
            _cur[key] = i;
            _curItems.Add((key, it.BoundsMin, it.BoundsMax));
        }
        bool primed = _primed;
        _rects.Clear();
        Coverage = 0;
        if (primed)
        {
            _cols = (gameWidth + Tile - 1) / Tile;
            _rows = (gameHeight + Tile - 1) / Tile;
            if (_marks.Length != _cols * _rows) _marks = new bool[_cols * _rows];
            else Array.Clear(_marks);
            // Of the items in both frames, one drawn before an item it used to follow is marked:
            // of every pair that swapped, the one that comes later now.
            int latest = -1;
            foreach (var (key, a, b) in _curItems)
            {
                if (!_prev.TryGetValue(key, out int was)) Mark(a, b);
                else if (was < latest) Mark(a, b);
                else latest = was;
            }
            foreach (var (key, a, b) in _prevItems)
                if (!_cur.ContainsKey(key)) Mark(a, b);
            MergeMarks(gameWidth, gameHeight);
        }
        (_prev, _cur) = (_cur, _prev);
        (_prevItems, _curItems) = (_curItems, _prevItems);
        _primed = true;
        return primed;
    }

    /// <summary>The next frame is drawn whole (the kept frame was lost or is of another size).</summary>
    public void Forget() => _primed = false;

    private void Mark(Vector2 a, Vector2 b)
    {
        if (b.X <= a.X || b.Y <= a.Y) return;
        int x0 = Math.Clamp((int)MathF.Floor(a.X / Tile), 0, _cols - 1), x1 = Math.Clamp((int)MathF.Floor(b.X / Tile), 0, _cols - 1);
        int y0 = Math.Clamp((int)MathF.Floor(a.Y / Tile), 0, _rows - 1), y1 = Math.Clamp((int)MathF.Floor(b.Y / Tile), 0, _rows - 1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++) _marks[y * _cols + x] = true;
    }

    /// <summary>Runs of marked tiles per row, stacked into rects where rows repeat the same run.</summary>
    private void MergeMarks(int gameWidth, int gameHeight)
    {
        _open.Clear();
        int marked = 0;
        for (int y = 0; y <= _rows; y++)
        {
            _next.Clear();
            if (y < _rows)
            {
                for (int x = 0; x < _cols; x++)
                {
                    if (!_marks[y * _cols + x]) continue;
                    int start = x;
                    while (x + 1 < _cols && _marks[y * _cols + x + 1]) x++;
                    marked += x - start + 1;
                    _next.Add((start, x, y, y));
                }
            }
            // Open rects continue when this row has the very same run; the others are done.
            for (int i = 0; i < _open.Count; i++)
            {
                var o = _open[i];
                int j = -1;
                for (int k = 0; k < _next.Count && j < 0; k++)
                    if (_next[k].X0 == o.X0 && _next[k].X1 == o.X1 && _next[k].Y0 == y) j = k;
                if (j >= 0) _next[j] = (o.X0, o.X1, o.Y0, y);
                else _rects.Add(Rect.FromMinMax(new Vector2(o.X0 * Tile, o.Y0 * Tile),
                    new Vector2(Math.Min(gameWidth, (o.X1 + 1) * Tile), Math.Min(gameHeight, (o.Y1 + 1) * Tile))));
            }
            _open.Clear();
            _open.AddRange(_next);
        }
        Coverage = marked / (float)(_cols * _rows);
    }
}
