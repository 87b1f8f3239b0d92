using Tumble.Game;

namespace Tumble.Sim;

/// <summary>
/// What must hold from one frame to the next: no piece on the board moves more than a cell in a
/// frame (falls and slides are capped at that speed), except while the shuffle carries them.
/// </summary>
public sealed class MotionCheck
{
    private readonly Dictionary<Cube, System.Numerics.Vector2> _last = new();
    private bool _shuffledLastFrame;

    /// <summary>Compares every piece with where it was drawn in the frame before.</summary>
    public IEnumerable<string> Step(GameManager gm)
    {
        bool shuffling = gm.isShuffling || _shuffledLastFrame;
        _shuffledLastFrame = gm.isShuffling;
        var problems = new List<string>();
        var seen = new HashSet<Cube>();
        foreach (var cell in gm._Grid)
        {
            if (cell.IsEmpty()) continue;
            var c = cell._cube!;
            seen.Add(c);
            var now = c._rect.AnchoredPosition;
            if (!shuffling && _last.TryGetValue(c, out var before) && System.Numerics.Vector2.Distance(now, before) > gm.cellSize * 1.001f)
                problems.Add(FormattableString.Invariant($"piece in cell ({c._x},{c._y}) jumped from ({before.X:F1},{before.Y:F1}) to ({now.X:F1},{now.Y:F1}) in one frame"));
            _last[c] = now;
        }
        foreach (var gone in _last.Keys.Where(k => !seen.Contains(k)).ToList()) _last.Remove(gone);
        return problems;
    }
}
