using System.Globalization;
using System.Numerics;
using Tumble.Platform;

namespace Tumble.Game.Tests;

/// <summary>
/// A board laid out from a text picture (top row first, the alphabet of <see cref="BoardPicture"/>),
/// open for presses, with the goal counters the test asks for.
/// </summary>
public sealed class BoardFixture : IDisposable
{
    public TestGame Game { get; }
    public GameManager Gm { get; }
    public HeadlessHost Host => Game.Host;

    /// <param name="goals">Colour goals by colour index; in the modes with a special goal, the count of that goal under −1.</param>
    /// <param name="services">Starts the analytics and native services first, as the map does at start-up.</param>
    public BoardFixture(string picture, GameMode mode = GameMode.Classic, Dictionary<int, int>? goals = null,
        int level = 3, int seed = 1, bool hints = false, bool services = false, Action? beforeBoard = null,
        int screenWidth = 720, int screenHeight = 1280)
    {
        var cells = BoardPicture.Parse(picture);
        int w = cells.GetLength(0), h = cells.GetLength(1);
        goals ??= new Dictionary<int, int>();
        bool specialGoal = mode is GameMode.ObjectFall or GameMode.BreakingBox or GameMode.Flower;

        Game = new TestGame(seed, screenWidth, screenHeight);
        SaveManager.LoadPlayerData();
        beforeBoard?.Invoke();
        if (services)
        {
            // Consent given before, so its popup stays away from the board.
            Prefs.SetInt(Tumble.Game.Services.GDPRManager.ConsentKey, 1);
            Tumble.Game.Services.QuillfenManager.Initialize();
        }
        SaveManager.currentLevel = level;
        int colours = Math.Max(1, goals.Keys.Where(k => k >= 0).DefaultIfEmpty(0).Max() + 1);
        var counts = new int[colours];
        if (!specialGoal)
            foreach (var (k, n) in goals)
                if (k >= 0) counts[k] = n;
        // The picture places the special pieces; the deal places none.
        var plan = new LevelPlan(mode, w, h, counts, Math.Min(counts.Sum(), w * h), SpecialObjects: 0);
        LevelData.Use(plan);

        Host.LoadScene("Board");
        Gm = GameManager.instance!;
        Resize(w);
        Host.Step();
        Host.RunUntil(() => Gm.canPlay, 200);
        if (!hints) Gm.hintAfterSeconds = float.MaxValue;
        LevelData.Use(plan with { SpecialObjects = specialGoal ? goals.GetValueOrDefault(-1) : 0 });

        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
                Apply(Gm._Grid[x, y], cells[x, y]);
        ReplaceTargets(goals, specialGoal);
        Gm.StartCoroutine(Gm.SetInvisibleTargets());
        Host.RunFrames(2);
    }

    /// <summary>Pictures may be of any width: size the grid for it as the board would.</summary>
    private void Resize(int width) =>
        Gm.UseGeometry(BoardGeometry.Lay(width, Gm._Y, Gm.screenPx, Gm.screenSizeUI, gridY: 0), gridY: 0);

    private void Apply(Cell cell, BoardPicture.Piece? piece)
    {
        var gm = Gm;
        var cube = cell._cube!;
        if (cube._subImg != null) EngineObject.Destroy(cube._subImg.GameObject);
        cube._subImg = null;
        if (piece == null)
        {
            EngineObject.Destroy(cube.GameObject);
            cell.SetCube(null);
            gm.cubesLeft--;
            return;
        }
        var (kind, colour) = piece.Value;
        var order = LevelData.SpriteIdx(SaveManager.currentLevel);
        cube._cubeType = kind;
        cube._type = colour;
        cube._layer = BoardPicture.StartLayers(kind);
        cube._img.Sprite = kind switch
        {
            CubeType.Beetle => gm.objectFallSprite,
            CubeType.Box => gm.breakingBoxSprites[0],
            CubeType.Flower => gm.flowerSrpites[0],
            _ => gm.cubeSprites[order[colour]],
        };
        if (kind == CubeType.Ice) cube._subImg = GameManager.MakeOverlay(cube._img, gm.iceSprites[2], new Vector2(0, -2), false);
        if (kind == CubeType.Chain) cube._subImg = GameManager.MakeOverlay(cube._img, gm.chainSprite, Vector2.Zero, true);
    }

    private void ReplaceTargets(Dictionary<int, int> goals, bool specialGoal)
    {
        var gm = Gm;
        foreach (var t in gm._Targets.Values)
        {
            EngineObject.Destroy(t.GameObject);
            EngineObject.Destroy(t.rectInvisibleTarget.GameObject);
        }
        gm._Targets.Clear();
        var order = LevelData.SpriteIdx(SaveManager.currentLevel);
        int total = 0;
        foreach (var (k, n) in goals.OrderBy(kv => kv.Key))
        {
            var sprite = k >= 0 ? gm.cubeSprites[order[k]] : gm.breakingBoxSprites[2];
            gm.CreateTarget(k, sprite, n);
            gm._Targets[k].text.Value = n.ToString(CultureInfo.InvariantCulture);
            total += n;
        }
        gm.targetsToCollect = total;
        gm.targetCubesToCollect = specialGoal ? LevelData.targetCubesToCollect : total;
    }

    public Cube? At(int x, int y) => Gm._Grid[x, y].IsEmpty() ? null : Gm._Grid[x, y]._cube;

    /// <summary>The board as its picture, top row first.</summary>
    public string Picture => string.Join("\n", BoardPicture.Rows(Gm));

    /// <summary>Presses a cell; the press is seen in the first frame, released in the second.</summary>
    public void Tap(int x, int y) => Game.TapCell(Gm, x, y);

    /// <summary>A press whose release comes in the same frame, so nothing moves before the model is read.</summary>
    public void PointerTap(int x, int y)
    {
        Host.Engine.Input.TapBetweenFrames(Host.CanvasToScreen(TestGame.CellCentre(Gm, x, y)));
        Host.Step();
    }

    /// <summary>Runs until nothing falls or slides any more.</summary>
    public void Settle(int maxFrames = 300) =>
        Host.RunUntil(() => Gm.fallingCount == 0 && Gm.slidingCount == 0 && AllAtRest(), maxFrames);

    private bool AllAtRest()
    {
        foreach (var c in Gm._Grid)
            if (!c.IsEmpty() && c._cube!._isMoving) return false;
        return true;
    }

    public static string Rows(params string[] rows) => string.Join("\n", rows);

    public void Dispose() => Game.Dispose();
}
