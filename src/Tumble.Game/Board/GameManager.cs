using Tumble.Platform;

namespace Tumble.Game;

/// <summary>
/// The board controller: one level in play. This file holds the grid of cells and pieces, the
/// goal counters and the state every concern reads; each concern lives, with its own state, in a
/// partial file beside this one (docs/architecture.md maps them).
/// </summary>
/// <remarks>
/// Column x runs from 0 (left), row y from 0 (bottom). Positions are canvas units inside
/// <see cref="cubeContainer"/>, whose origin is the grid's bottom-left corner; a piece at rest sits
/// at ((x + 0.5) × cellSize, (y + 0.5) × cellSize).
/// </remarks>
public sealed partial class GameManager : Behaviour
{
    public static GameManager? instance;

    // Grid and geometry.
    public int _X, _Y;
    public Cell[,] _Grid = new Cell[0, 0];
    public float cellSize;

    // Easing curves.
    public AnimationCurve bloopAC = null!;
    public AnimationCurve shakeAC = null!;
    public AnimationCurve bloopPopupAC = null!;
    public AnimationCurve smoothEndAC = null!;
    public AnimationCurve bumpAC = null!;
    public AnimationCurve wobbleAC = null!;
    public AnimationCurve goingToTargetAC = null!;

    // Play state.
    public bool canPlay;
    public List<Cube> checkedCubes = new();
    public int cubesLeft;
    public int targetsToCollect;
    public int targetCubesToCollect;
    public Dictionary<int, TargetObject> _Targets = new();

    protected override void Awake()
    {
        instance = this;
        LayOut();
    }

    protected override void Start()
    {
        LocalizeLabels();
        InstantiateCells();
        InstantiateCubes();
        StartCoroutine(IntroAnimation());
        SetBG();
        if (SaveManager.currentLevel == 1) BeginFirstLevelTutorial();
        TrackLevelStart();
        if (SaveManager.currentLevel <= 12 &&
            LevelData.mode is GameMode.ObjectFall or GameMode.BreakingBox or GameMode.Flower)
            BeginGameModeTutorial();
    }

    protected override void OnDisable() => HideMediumRectangleAd();

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // Seams for the subsystems built on top of the board. Each is implemented in the partial file
    // of its own concern; the build fails while one is missing.

    /// <summary>The localisation glue fills the board's labels.</summary>
    private partial void LocalizeLabels();
    /// <summary>Level 1 teaches the first press: sets <see cref="showTutorial"/> and shows the hand.</summary>
    private partial void BeginFirstLevelTutorial();
    /// <summary>The level-start report to analytics.</summary>
    private partial void TrackLevelStart();
    /// <summary>The tip that introduces a new game mode.</summary>
    private partial void BeginGameModeTutorial();
    /// <summary>Removes the medium-rectangle advertisement when the board is left.</summary>
    private static partial void HideMediumRectangleAd();
    /// <summary>Sets up the booster buttons and their counts.</summary>
    private partial void SetBonusBtns();
}
