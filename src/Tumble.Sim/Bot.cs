using Tumble.Game;

namespace Tumble.Sim;

/// <summary>Chooses which piece to press, looking at the board as a player would.</summary>
public sealed class Bot
{
    private readonly BotKind _kind;
    private readonly Random _random;
    private readonly List<List<Cube>> _groups = new();
    // Lists handed out before, kept for the next search: a search runs before every press.
    private readonly List<List<Cube>> _spare = new();
    private readonly HashSet<Cube> _seen = new();

    public Bot(BotKind kind, int seed)
    {
        _kind = kind;
        // The bot's own choices never draw from the game's random source.
        _random = new Random(seed);
    }

    /// <summary>Every group a press would remove, by the board's own rules (lists the next search reuses).</summary>
    public IReadOnlyList<List<Cube>> Groups(GameManager gm)
    {
        _spare.AddRange(_groups);
        _groups.Clear();
        _seen.Clear();
        var grid = gm._Grid;
        if (_seenAt.GetLength(0) != grid.GetLength(0) || _seenAt.GetLength(1) != grid.GetLength(1))
            _seenAt = new bool[grid.GetLength(0), grid.GetLength(1)];
        else Array.Clear(_seenAt);
        List<Cube>? group = null;
        for (int x = 0; x < gm._X; x++)
            for (int y = 0; y < gm._Y; y++)
            {
                var start = GroupRules.PieceAt(grid, x, y);
                if (start == null || Seen(grid, start) || !GroupRules.CanStartGroup(start)) continue;
                if (group == null)
                {
                    group = _spare.Count > 0 ? _spare[^1] : new List<Cube>();
                    if (_spare.Count > 0) _spare.RemoveAt(_spare.Count - 1);
                }
                GroupRules.FindGroup(grid, start, group);
                foreach (var c in group)
                {
                    if (InOwnCell(grid, c)) _seenAt[c._x, c._y] = true;
                    else _seen.Add(c);
                }
                if (group.Count >= 2)
                {
                    _groups.Add(group);
                    group = null;
                }
            }
        if (group != null) _spare.Add(group);
        return _groups;
    }

    // Pieces already in a group of this search: marked on their own cell, which the grid does not
    // change during a search, and kept by reference for a piece that is not where it says it is.
    private bool[,] _seenAt = new bool[0, 0];

    private static bool InOwnCell(Cell[,] grid, Cube c) =>
        GroupRules.InBounds(grid, c._x, c._y) && ReferenceEquals(grid[c._x, c._y]._cube, c);

    private bool Seen(Cell[,] grid, Cube c) =>
        InOwnCell(grid, c) ? _seenAt[c._x, c._y] : _seen.Contains(c);

    /// <summary>The group of the piece <see cref="Choose"/> gave last (the tutorial's piece may stand in none).</summary>
    public List<Cube>? ChosenGroup { get; private set; }

    /// <summary>The piece to press, or null when no group is left.</summary>
    public Cube? Choose(GameManager gm)
    {
        var cube = Pick(gm);
        ChosenGroup = null;
        if (cube != null)
            foreach (var g in _groups)
                if (g.Contains(cube)) { ChosenGroup = g; break; }
        return cube;
    }

    private Cube? Pick(GameManager gm)
    {
        var groups = Groups(gm);
        if (groups.Count == 0) return null;
        // The tutorial takes only a press on the group it shows.
        if (gm.showTutorial) return gm.checkedCubes.Count > 0 ? gm.checkedCubes[0] : groups[0][0];
        if (_kind == BotKind.Random) return groups[_random.Next(groups.Count)][0];
        if (_kind == BotKind.Rapid)
        {
            // A group under a piece still on its way moves that piece's cell mid-fall.
            var under = groups.Where(g => g.Exists(c => MovingAbove(gm, c))).ToList();
            var pick = under.Count > 0 ? under : groups;
            return pick[_random.Next(pick.Count)][0];
        }
        List<Cube>? best = null;
        (int end, long score) bestScore = (int.MinValue, long.MinValue);
        bool offer = gm.CanOfferLastChance();
        // Playing a move out on a copy costs a copy of the board: only where its end may differ
        // from playing on, when the move could meet the goals or few groups are left.
        int specials = SpecialPieces(gm);
        bool fewLeft = groups.Count <= 4;
        foreach (var g in groups)
        {
            bool mayEnd = fewLeft || gm.targetsToCollect <= g.Count + specials;
            var end = mayEnd ? Outcome(gm, g[0], offer) : MoveEnd.PlayOn;
            var score = (EndRank(end), Score(gm, g));
            if (score.CompareTo(bestScore) > 0) { bestScore = score; best = g; }
        }
        return best![0];
    }

    /// <summary>Beetles, boxes and flowers on the board: the goal pieces a move may collect beyond its group.</summary>
    private static int SpecialPieces(GameManager gm)
    {
        int n = 0;
        foreach (var cell in gm._Grid)
            if (!cell.IsEmpty() && cell._cube!._cubeType is CubeType.Beetle or CubeType.Box or CubeType.Flower) n++;
        return n;
    }

    /// <summary>How the move would end, played out on a copy of the board's model: no frames are stepped.</summary>
    public MoveEnd? Outcome(GameManager gm, Cube pressed, bool canOfferLastChance) =>
        (_scratch = BoardModel.Of(gm, LevelData.mode, _scratch)).Press(pressed._x, pressed._y, canOfferLastChance)?.End;

    // The copy each weighed move is played out on, laid out again for the next.
    private BoardModel? _scratch;

    /// <summary>A move that wins comes first, then one that leaves play open, then one that needs the shuffle.</summary>
    private static int EndRank(MoveEnd? end) => end switch
    {
        MoveEnd.Won => 3,
        MoveEnd.PlayOn => 2,
        MoveEnd.LastChance => 1,
        _ => 0,
    };

    /// <summary>
    /// The booster worth spending now, and the piece to use it on: the one that would collect the
    /// most goal pieces, when that is more than the best press would. Null when no booster beats it.
    /// </summary>
    public (Bonus bonus, Cube cube)? ChooseBooster(GameManager gm, int[] stock)
    {
        var groups = Groups(gm);
        int bestPress = 0;
        foreach (var g in groups) bestPress = Math.Max(bestPress, GoalPieces(gm, g));
        (Bonus, Cube)? best = null;
        int bestGain = bestPress;
        for (int b = 0; b < stock.Length; b++)
        {
            if (stock[b] <= 0) continue;
            var bonus = (Bonus)b;
            for (int x = 0; x < gm._X; x++)
                for (int y = 0; y < gm._Y; y++)
                {
                    var cube = GroupRules.PieceAt(gm._Grid, x, y);
                    if (cube == null || cube._isMoving) continue;
                    GroupRules.BoosterReach(gm._Grid, bonus, x, y, _reach);
                    int gain = GoalPieces(gm, _reach, bonus);
                    if (gain > bestGain) { bestGain = gain; best = (bonus, cube); }
                }
        }
        return best;
    }

    private readonly List<Cube> _reach = new();
    private readonly Dictionary<int, int> _taken = new();

    /// <summary>
    /// How many goal pieces taking these pieces would collect: plain cubes up to what their counter
    /// still wants, and boxes and flowers that a booster's hit finishes.
    /// </summary>
    private int GoalPieces(GameManager gm, List<Cube> pieces, Bonus? bonus = null)
    {
        _taken.Clear();
        int special = 0;
        foreach (var c in pieces)
        {
            if (c._cubeType == CubeType.Normal) _taken[c._type] = _taken.GetValueOrDefault(c._type) + 1;
            else if (bonus != null && bonus != Bonus.Mix &&
                     (c._cubeType == CubeType.Box && c._layer == 1 || c._cubeType == CubeType.Flower && c._layer == 3))
                special++;
        }
        int gain = 0;
        foreach (var (colour, n) in _taken)
            if (gm._Targets.TryGetValue(colour, out var t)) gain += Math.Min(n, t.cubeCount);
        if (gm._Targets.TryGetValue(-1, out var s)) gain += Math.Min(special, s.cubeCount);
        return gain;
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
        int lowest = int.MaxValue;
        foreach (var c in group) lowest = Math.Min(lowest, c._y);
        return (useful * 4 + special * 3) * 10_000 + group.Count * 100 - lowest;
    }

    private static bool MovingAbove(GameManager gm, Cube cube)
    {
        for (int y = cube._y + 1; y < gm._Y; y++)
            if (GroupRules.PieceAt(gm._Grid, cube._x, y) is { _isMoving: true }) return true;
        return false;
    }

    private static int SpecialNear(GameManager gm, int x, int y) =>
        GroupRules.PieceAt(gm._Grid, x, y)?._cubeType is CubeType.Box or CubeType.Flower or CubeType.Ice ? 1 : 0;
}
