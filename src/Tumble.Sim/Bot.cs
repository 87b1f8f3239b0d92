using Tumble.Game;

namespace Tumble.Sim;

/// <summary>Chooses which piece to press, looking at the board as a player would.</summary>
public sealed class Bot
{
    private readonly BotKind _kind;
    private readonly Random _random;
    private readonly List<List<Cube>> _groups = new();
    private readonly HashSet<Cube> _seen = new();
    private readonly Stack<Cube> _stack = new();

    public Bot(BotKind kind, int seed)
    {
        _kind = kind;
        // The bot's own choices never draw from the game's random source.
        _random = new Random(seed);
    }

    /// <summary>Every group a press would remove, by the board's own rules.</summary>
    public IReadOnlyList<List<Cube>> Groups(GameManager gm)
    {
        _groups.Clear();
        _seen.Clear();
        for (int x = 0; x < gm._X; x++)
            for (int y = 0; y < gm._Y; y++)
            {
                var cell = gm._Grid[x, y];
                if (cell.IsEmpty()) continue;
                var start = cell._cube!;
                if (_seen.Contains(start) || start._isMoving || start._cubeType is not (CubeType.Normal or CubeType.Chain)) continue;
                var group = new List<Cube>();
                _stack.Push(start);
                _seen.Add(start);
                while (_stack.Count > 0)
                {
                    var c = _stack.Pop();
                    group.Add(c);
                    Visit(gm, c._x + 1, c._y, start._type);
                    Visit(gm, c._x - 1, c._y, start._type);
                    Visit(gm, c._x, c._y + 1, start._type);
                    Visit(gm, c._x, c._y - 1, start._type);
                }
                if (group.Count >= 2) _groups.Add(group);
            }
        return _groups;
    }

    private void Visit(GameManager gm, int x, int y, int colour)
    {
        if (x < 0 || y < 0 || x >= gm._X || y >= gm._Y) return;
        var cell = gm._Grid[x, y];
        if (cell.IsEmpty()) return;
        var c = cell._cube!;
        if (_seen.Contains(c) || c._isMoving || c._cubeType == CubeType.Ice || c._type != colour) return;
        _seen.Add(c);
        _stack.Push(c);
    }

    /// <summary>The piece to press, or null when no group is left.</summary>
    public Cube? Choose(GameManager gm)
    {
        var groups = Groups(gm);
        if (groups.Count == 0) return null;
        if (_kind == BotKind.Random) return groups[_random.Next(groups.Count)][0];
        List<Cube>? best = null;
        long bestScore = long.MinValue;
        foreach (var g in groups)
        {
            long score = Score(gm, g);
            if (score > bestScore) { bestScore = score; best = g; }
        }
        return best![0];
    }

    /// <summary>Goal pieces first, then the size of the group, then the lower the better (more falls).</summary>
    private static long Score(GameManager gm, List<Cube> group)
    {
        int colour = group[0]._type;
        long useful = 0;
        if (gm._Targets.TryGetValue(colour, out var t)) useful = Math.Min(group.Count, t.cubeCount);
        long special = 0;
        foreach (var c in group)
        {
            special += SpecialNear(gm, c._x + 1, c._y) + SpecialNear(gm, c._x - 1, c._y)
                       + SpecialNear(gm, c._x, c._y + 1) + SpecialNear(gm, c._x, c._y - 1);
            // Clearing under a beetle brings it down.
            for (int y = c._y + 1; y < gm._Y; y++)
                if (!gm._Grid[c._x, y].IsEmpty() && gm._Grid[c._x, y]._cube!._cubeType == CubeType.Beetle) { special += 2; break; }
        }
        int lowest = group.Min(c => c._y);
        return (useful * 4 + special * 3) * 10_000 + group.Count * 100 - lowest;
    }

    private static int SpecialNear(GameManager gm, int x, int y)
    {
        if (x < 0 || y < 0 || x >= gm._X || y >= gm._Y || gm._Grid[x, y].IsEmpty()) return 0;
        return gm._Grid[x, y]._cube!._cubeType is CubeType.Box or CubeType.Flower or CubeType.Ice ? 1 : 0;
    }
}
