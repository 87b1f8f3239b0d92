namespace Tumble.Game;

/// <summary>What a press did to a <see cref="BoardModel"/>, pass by pass.</summary>
public sealed record MoveOutcome(
    int Removed,
    IReadOnlyList<CollapseRules.Fall> Falls,
    IReadOnlyList<Cube> BeetlesLeft,
    IReadOnlyList<CollapseRules.Fall> FallsAfterBeetles,
    IReadOnlyList<CollapseRules.Slide> Slides,
    MoveEnd End);

/// <summary>
/// The board's rules state on its own: the grid of bare pieces, the goal counters and the counts
/// the end of a move reads. A copy of a board can be played here press by press, with no scene and
/// no frames, to know how a move ends before the board has animated it.
/// </summary>
public sealed class BoardModel
{
    public Cell[,] Grid { get; }
    public GameMode Mode { get; }
    /// <summary>Pieces each counter still wants, by colour, and −1 for the special goal.</summary>
    public Dictionary<int, int> Goals { get; }
    public int TargetsToCollect { get; private set; }
    public int CubesLeft { get; private set; }

    public BoardModel(Cell[,] grid, GameMode mode, Dictionary<int, int> goals, int targetsToCollect, int cubesLeft)
    {
        Grid = grid;
        Mode = mode;
        Goals = goals;
        TargetsToCollect = targetsToCollect;
        CubesLeft = cubesLeft;
    }

    /// <summary>A board picture with these goals; the goals' total is what is left to collect.</summary>
    public static BoardModel FromPicture(string picture, GameMode mode, Dictionary<int, int>? goals = null)
    {
        var grid = BoardPicture.Grid(picture);
        int pieces = 0;
        foreach (var cell in grid)
            if (!cell.IsEmpty()) pieces++;
        goals = new Dictionary<int, int>(goals ?? new Dictionary<int, int>());
        return new BoardModel(grid, mode, goals, goals.Values.Sum(), pieces);
    }

    /// <summary>A copy of a board's model as it stands: later changes to either leave the other alone.</summary>
    public static BoardModel Of(GameManager gm, GameMode mode)
    {
        var grid = CollapseRules.Copy(gm._Grid);
        var goals = gm._Targets.ToDictionary(kv => kv.Key, kv => kv.Value.cubeCount);
        return new BoardModel(grid, mode, goals, gm.targetsToCollect, gm.cubesLeft);
    }

    /// <summary>
    /// As <see cref="Of(GameManager, GameMode)"/>, laid out again in <paramref name="reuse"/> when that
    /// is a model of a board of the same size and mode, so a caller weighing one move after another
    /// makes no new cells or pieces per copy. What an earlier copy or press gave out of the reused
    /// model (its grid, an outcome's pieces) holds only until the next copy into it.
    /// </summary>
    public static BoardModel Of(GameManager gm, GameMode mode, BoardModel? reuse)
    {
        var from = gm._Grid;
        int width = from.GetLength(0), height = from.GetLength(1);
        if (reuse == null || reuse.Mode != mode || reuse.Grid.GetLength(0) != width || reuse.Grid.GetLength(1) != height)
            return Of(gm, mode);
        // One spare piece per cell: a press moves pieces between cells, so each copy sets every
        // field of every piece it places and every cell's content.
        var spares = reuse._spares ??= new Cube[width, height];
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
            {
                var cell = reuse.Grid[x, y];
                if (GroupRules.PieceAt(from, x, y) is not { } c) { cell.SetCube(null); continue; }
                var piece = spares[x, y] ??= new Cube();
                piece._cubeType = c._cubeType;
                piece._type = c._type;
                piece._layer = c._layer;
                piece._x = x;
                piece._y = y;
                piece._isMoving = c._isMoving;
                piece._lastSpecialFrame = -1;
                cell.SetCube(piece);
            }
        reuse.Goals.Clear();
        foreach (var (key, target) in gm._Targets) reuse.Goals[key] = target.cubeCount;
        reuse.TargetsToCollect = gm.targetsToCollect;
        reuse.CubesLeft = gm.cubesLeft;
        return reuse;
    }

    private Cube[,]? _spares;

    /// <summary>The model as a picture, top row first.</summary>
    public string[] Rows() => BoardPicture.Rows(Grid);

    /// <summary>
    /// Plays a press on (x, y) with every piece at rest, as the board resolves it: the group goes
    /// (a chained piece only loses its chain), the special pieces beside it take one hit each, the
    /// pieces settle, beetles on the bottom row leave and the rest settle again, empty columns close
    /// up, and the move ends. Null, changing nothing, when the press removes no group.
    /// </summary>
    public MoveOutcome? Press(int x, int y, bool canOfferLastChance)
    {
        var pressed = GroupRules.PieceAt(Grid, x, y);
        if (pressed == null || !GroupRules.CanStartGroup(pressed)) return null;
        var group = new List<Cube>();
        GroupRules.FindGroup(Grid, pressed, group);
        if (group.Count < 2) return null;

        int amount = group.Count;
        var hit = new HashSet<Cube>();
        // The board takes the group from its last piece back to the pressed one.
        for (int i = group.Count - 1; i >= 0; i--)
        {
            var c = group[i];
            if (c._cubeType == CubeType.Chain)
            {
                CollapseRules.Hit(c);
                amount--;
                continue;
            }
            if (CollapseRules.HitsNeighbours(Mode, c))
            {
                HitAt(c._x - 1, c._y, hit);
                HitAt(c._x + 1, c._y, hit);
                HitAt(c._x, c._y - 1, hit);
                HitAt(c._x, c._y + 1, hit);
            }
            Grid[c._x, c._y].SetCube(null);
        }
        CubesLeft -= amount;
        if (Goals.ContainsKey(pressed._type)) TargetsToCollect -= Lower(pressed._type, amount);

        var falls = new List<CollapseRules.Fall>();
        CollapseRules.Settle(Grid, falls);
        var beetles = new List<Cube>();
        var fallsAfter = new List<CollapseRules.Fall>();
        if (Mode == GameMode.ObjectFall)
        {
            CollapseRules.BeetlesLeaving(Grid, beetles);
            foreach (var _ in beetles) CollectSpecial();
            CollapseRules.Settle(Grid, fallsAfter);
        }
        var slides = new List<CollapseRules.Slide>();
        CollapseRules.CloseColumns(Grid, slides);
        return new MoveOutcome(amount, falls, beetles, fallsAfter, slides, Decide(canOfferLastChance));
    }

    /// <summary>How the board as it stands ends a move.</summary>
    public MoveEnd Decide(bool canOfferLastChance) => CollapseRules.Decide(Grid, TargetsToCollect, canOfferLastChance);

    private void HitAt(int x, int y, HashSet<Cube> hit)
    {
        var cube = GroupRules.PieceAt(Grid, x, y);
        if (cube == null || cube._cubeType is not (CubeType.Box or CubeType.Flower or CubeType.Ice)) return;
        // A group wrapping a piece gives it one hit, not one per neighbour.
        if (!hit.Add(cube)) return;
        if (!CollapseRules.Hit(cube)) return;
        Grid[x, y].SetCube(null);
        CollectSpecial();
    }

    /// <summary>A beetle, box or flower reached its counter: it counts against the goal even once the counter shows zero.</summary>
    private void CollectSpecial()
    {
        TargetsToCollect--;
        if (Goals.ContainsKey(-1)) Lower(-1, 1);
    }

    /// <summary>Lowers a counter, never below 0; how much of the amount it took.</summary>
    private int Lower(int key, int amount)
    {
        int taken = Math.Min(amount, Goals[key]);
        Goals[key] -= taken;
        return taken;
    }
}
