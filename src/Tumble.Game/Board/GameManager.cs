using System.Numerics;
using Tumble.Platform;

namespace Tumble.Game;

/// <summary>
/// The board controller: one level in play. It owns the grid of cells and pieces, the goal
/// counters and every bit of play state; its concerns live in the partial files beside this one.
/// </summary>
/// <remarks>
/// Column x runs from 0 (left), row y from 0 (bottom). Positions are canvas units inside
/// <see cref="cubeContainer"/>, whose origin is the grid's bottom-left corner; a piece at rest sits
/// at ((x + 0.5) × cellSize, (y + 0.5) × cellSize).
/// </remarks>
public sealed partial class GameManager : Behaviour
{
    public static GameManager? instance;

    /// <summary>A pooled puff effect.</summary>
    public sealed class Poof
    {
        public RectTransform rect = null!;
        public GameObject go = null!;
        public UIParticle uiParticle = null!;
    }

    // Grid and geometry.
    public int _X, _Y;
    public Cell[,] _Grid = new Cell[0, 0];
    public float cellSize;
    public Vector2 gridSize;
    public Vector2 screenPx;
    public Vector2 screenSizeUI;
    public Vector2 gridPaddingFromBottomLeft;
    public float maxSpeed;
    public Vector2 vec2zero = Vector2.Zero;
    public RectTransform gridRect = null!;
    public RectTransform cellContainer = null!;
    public RectTransform cubeContainer = null!;
    public Image _BG = null!;

    // Pictures, colours and templates.
    public Template cellPrefab = null!;
    public Color[] cellColors = { Color.White };
    public Template cubePrefab = null!;
    public Sprite[] cubeSprites = Array.Empty<Sprite>();
    public Sprite objectFallSprite = null!;
    public Sprite[] breakingBoxSprites = Array.Empty<Sprite>();
    public Sprite[] flowerSrpites = Array.Empty<Sprite>();
    public Sprite[] iceSprites = Array.Empty<Sprite>();
    public Sprite chainSprite = null!;
    public Sprite[] bgSprites = Array.Empty<Sprite>();
    public Template targetPrefab = null!;
    public Template poofPrefab = null!;
    public Sprite[] bonusSprites = Array.Empty<Sprite>();
    public Sprite? fullStarSprite, soundSprite, noSoundSprite, musicSprite, noMusicSprite;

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
    public Vector2 touchPos;
    public (int x, int y) touchedCell;
    public int fallingCount;
    public int slidingCount;
    public int cubesLeft;
    public int targetsToCollect;
    public int targetCubesToCollect;
    public Dictionary<int, TargetObject> _Targets = new();
    public RectTransform targetContainer = null!;
    public RectTransform invisibleTargetsContainer = null!;
    public RectTransform progressBarRect = null!;
    public RectTransform innerProgressRect = null!;
    public bool increasingProgressBar;
    public float targetProgressBar;
    public RectTransform tapAtLeastMsg = null!;
    public bool showingTapingAtLeast;
    public float timeSinceTapAtLeast = -60f;
    public float cappingTapAtLeast = 20f;
    public List<Poof> poofs = new();

    // Boosters.
    public Bonus pickedBonus;
    public bool usingBonus;
    public bool loadingBonus;
    public int[] bonusPrices = { 25, 50, 50, 75 };
    public RectTransform bonusContainer = null!;
    public GameObject bonusActivationContainer = null!;
    public GameObject buyBonusContainer = null!;
    public GameObject notEnoughCoins = null!;

    // Hints and shuffle.
    public float lastTouch;
    public float hintAfterSeconds = 5f;
    public bool hinting;
    public bool isShuffling;
    public List<Cube> orderedCubes = new();

    // Win and loss.
    public bool won;
    public bool usedLastChance;
    public int shufflePrice = 50;
    public string levelStr = "";
    public string rangeStr = "";
    public GameObject winContainer = null!;
    public GameObject loseContainer = null!;
    public RectTransform winContainerPopupRect = null!;
    public RectTransform loseContainerPopupRect = null!;
    public RectTransform[] winPopupStarShines = Array.Empty<RectTransform>();
    public RectTransform[] winPopupStarsRect = Array.Empty<RectTransform>();
    public Text currentLevelTextWinPopup = null!;
    public Text wonCoinText = null!;
    public GameObject rewardContainer = null!;
    public GameObject lastChanceContainer = null!;
    public GameObject lastChanceContainerBG = null!;
    public Text lastChancePrice = null!;
    public Text shuffleTitle = null!;
    public Text shuffleDescr = null!;
    public Text lastChanceCoinBalance = null!;
    public RateManager rateManager = null!;
    public Template? lifePopupPrefab;

    // Tutorials.
    public bool showTutorial;
    public RectTransform tutoHand = null!;

    // Panels.
    public GameObject settingsContainer = null!;
    public Image soundImg = null!;
    public Image musicImg = null!;
    public RectTransform canvasTrans = null!;
    public Canvas confirmQuitCanvas = null!;
    public Image bgConfirmQuitImg = null!;
    public RectTransform popupConfirmQuitRect = null!;
    public Text confirmQuitTitle = null!;
    public Text confirmQuitDescr = null!;
    public Text confirmQuitQuit = null!;
    public Button confirmQuitBtn = null!;

    // Tournament.
    public Text tournamentRank = null!;
    public Button tournamentTimeLeftBtn = null!;
    public Text tournamentTimeLeft = null!;
    public GameObject tournamentContainer = null!;
    public GameObject tournamentLoginContainer = null!;
    public Image tournamentIcon = null!;
    public ScrollRect tournamentScroll = null!;
    public Text tournamentTitle = null!;
    public Text tournamentDescr = null!;
    public Text tournamentLoginFB = null!;
    public Text tournamentTimeLeftTitle = null!;

    // Layout only.
    public RectTransform topContainer = null!;
    public RectTransform topInnerContainer = null!;

    // Labels the localisation fills when the board starts.
    public Text txtLastChance = null!, txtUseBomb = null!, txtFailed = null!, txtRetry = null!, txtNoMoves = null!,
        txtVictory = null!, txtContinue = null!, txtBoardCleared = null!, txtReward = null!,
        txtNotEnoughCoins = null!, txtRetry2 = null!, txtMenu = null!;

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
