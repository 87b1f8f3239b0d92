using System.Numerics;
using Tumble.Platform;

namespace Tumble.Game;

public sealed partial class GameManager
{
    // The grid's place on the screen, the checkerboard and the background.
    public Vector2 gridSize;
    public Vector2 screenPx;
    public Vector2 screenSizeUI;
    public Vector2 gridPaddingFromBottomLeft;
    public RectTransform gridRect = null!;
    public RectTransform cellContainer = null!;
    public Image _BG = null!;
    public Template cellPrefab = null!;
    public Color[] cellColors = { Color.White };
    public Sprite[] bgSprites = Array.Empty<Sprite>();
    public RectTransform topInnerContainer = null!;

    /// <summary>Sizes the grid for the level and the screen, and puts the frame around it in order.</summary>
    private void LayOut()
    {
        _Y = LevelData.height;
        _X = (int)MathF.Floor(LevelData.ratioWidth * _Y);

        screenPx = new Vector2(Screen.Width, Screen.Height);
        screenSizeUI = CanvasScaler.ReferenceFor(Screen.Width, Screen.Height);
        float gridY = gridRect.AnchoredPosition.Y;
        UseGeometry(BoardGeometry.Lay(_X, _Y, screenPx, screenSizeUI, gridY), gridY);

        bonusContainer.SizeDelta = new Vector2(gridSize.X, 150f);
        bonusContainer.AnchoredPosition += new Vector2(0, (900f - gridSize.Y) * 0.25f);

        loseContainer.SetActive(false);
        winContainer.SetActive(false);
        bonusActivationContainer.SetActive(false);
        buyBonusContainer.SetActive(false);
        settingsContainer.SetActive(false);
        lastChanceContainer.SetActive(false);
        lastChanceContainerBG.SetActive(false);
        tutoHand.GameObject.SetActive(false);
        tapAtLeastMsg.GameObject.SetActive(false);
        rateManager.GameObject.SetActive(false);
        tournamentContainer.SetActive(false);

        SetBonusBtns();

        progressBarRect.SetWidth(gridSize.X);
        innerProgressRect = progressBarRect.GetChild(0);
        innerProgressRect.SetWidth(0);

        winContainerPopupRect = winContainer.Transform.GetChild(0);
        loseContainerPopupRect = loseContainer.Transform.GetChild(0);
    }

    /// <summary>Where the cells are, from the fields the layout set (a test may set them itself).</summary>
    public BoardGeometry Geometry => new(_X, _Y, cellSize, gridPaddingFromBottomLeft, screenPx, screenSizeUI);

    /// <summary>
    /// Sizes the grid's rect for a layout and lowers it from <paramref name="gridY"/>, where the
    /// layout was worked out from; falls reach one cell a frame at most.
    /// </summary>
    internal void UseGeometry(BoardGeometry geometry, float gridY)
    {
        _X = geometry.Width;
        _Y = geometry.Height;
        cellSize = geometry.CellSize;
        gridSize = geometry.GridSize;
        gridRect.SizeDelta = gridSize;
        gridRect.AnchoredPosition = new Vector2(gridRect.AnchoredPosition.X, BoardGeometry.GridY(gridY, cellSize));
        maxSpeed = cellSize;
        gridPaddingFromBottomLeft = geometry.Padding;
        screenPx = geometry.ScreenPx;
        screenSizeUI = geometry.ScreenSizeUI;
    }

    /// <summary>Lays the empty grid and the checkerboard tiles of every cell whose x + y is odd.</summary>
    public void InstantiateCells()
    {
        _Grid = new Cell[_X, _Y];
        for (int x = 0; x < _X; x++)
            for (int y = 0; y < _Y; y++)
            {
                _Grid[x, y] = new Cell();
                if ((x + y) % 2 == 0) continue;
                var tile = EngineObject.Instantiate(cellPrefab, cellContainer);
                var img = tile.GetComponent<Image>()!;
                img.Color = cellColors[0];
                tile.Transform.SizeDelta = new Vector2(cellSize, cellSize);
                tile.Transform.AnchoredPosition = new Vector2(x * cellSize, y * cellSize);
            }
    }

    /// <summary>The background changes every half map block and cycles through the eight pictures.</summary>
    public void SetBG() => _BG.Sprite = bgSprites[BackgroundIndex(SaveManager.currentLevel, LevelData.levelPerBlock)];

    internal static int BackgroundIndex(int level, int levelPerBlock)
    {
        // Until the map has told how many levels a block holds there is no block to follow.
        if (levelPerBlock <= 0) return 0;
        int index = (int)MathF.Floor((level - 1) / (levelPerBlock * 0.5f));
        return ((index % 8) + 8) % 8;
    }
}
