using System.Collections;
using System.Globalization;
using System.Numerics;
using Tumble.Game.Scenes;
using Tumble.Platform;

namespace Tumble.Game;

// The start-level popup: a level's title and goals, and the play button that starts it.
public sealed partial class MenuManager
{
    /// <summary>The popup's root: it covers the screen, and its own image is the dark backdrop.</summary>
    public GameObject startLevelContainer = null!;
    /// <summary>The popup's panel, the first rect under the root.</summary>
    public RectTransform startLevelPopupRect = null!;
    public Text startLevelTitle = null!;
    public AnimationCurve bloopPopupAC = null!;
    public Template targetPrefab = null!;
    /// <summary>Holds the goal tiles; its layout puts them side by side.</summary>
    public RectTransform targetContainer = null!;
    public Sprite[] cubeSprites = Array.Empty<Sprite>();
    public Sprite objectFallSprite = null!, boxSprite = null!, flowerSprite = null!;
    public Text txtTarget = null!, txtPlay = null!;

    /// <summary>A press longer or faster than these was a drag of the map, not a press of the level.</summary>
    public const float MaxPressSeconds = 0.3f;
    public const float MaxPressSpeed = 500f;

    private Coroutine? _startLevelEntrance;

    public bool StartLevelShowing => Alive(startLevelContainer) && startLevelContainer.ActiveSelf;

    /// <summary>
    /// A level button's press: opens the level of its slot, unless the press dragged the map. The
    /// slot knows its level, so nothing is read back from the number drawn on the button.
    /// </summary>
    public void OpenStartLevelContainer(MapBlock block, int slot)
    {
        // A click whose press and release came between two frames never dragged: what the drag
        // left behind belongs to an earlier press, and only a glide still running counts.
        bool sameFrame = Input.GetMouseButtonDown();
        float dragged = sameFrame ? 0 : tPressed;
        float speed = sameFrame && !mapMoving ? 0 : mapSpeed;
        if (dragged > MaxPressSeconds || MathF.Abs(speed) > MaxPressSpeed) return;
        OpenStartLevelContainer(block.levels[slot]);
    }

    /// <summary>Opens the popup for a level the player has reached, and prepares that level for the board.</summary>
    public void OpenStartLevelContainer(int level)
    {
        if (StartLevelShowing || level > SaveManager.playerData.level) return;
        AudioManager.instance?.PlaySound(Sounds.Popup, 0.8f);
        canNavigate = false;
        StopCoroutine(_startLevelEntrance);
        _startLevelEntrance = StartCoroutine(ShowStartLevelContainer());
        SaveManager.currentLevel = level;
        startLevelTitle.Value = LanguageManager.instance?.Level(level) ?? level.ToString(CultureInfo.InvariantCulture);

        for (int i = 0; i < targetContainer.ChildCount; i++) Destroy(targetContainer.GetChild(i).GameObject);

        LevelData.PrepareNextLevelData(level);
        switch (LevelData.mode)
        {
            case GameMode.ObjectFall: InstiateTarget(objectFallSprite, LevelData.specialObjects); break;
            case GameMode.BreakingBox: InstiateTarget(boxSprite, LevelData.specialObjects); break;
            case GameMode.Flower: InstiateTarget(flowerSprite, LevelData.specialObjects); break;
            default:
                var pictures = LevelData.SpriteIdx(level);
                for (int i = 0; i < LevelData.countPerColor.Length; i++)
                    InstiateTarget(cubeSprites[pictures[i]], LevelData.countPerColor[i]);
                break;
        }
    }

    /// <summary>The popup's entrance: the backdrop darkens while the panel pops in.</summary>
    private IEnumerator ShowStartLevelContainer()
    {
        startLevelContainer.SetActive(true);
        var backdrop = startLevelContainer.GetComponent<Image>()!;
        yield return PopupEntrance.Play(t => PopupEntrance.Pose(backdrop, startLevelPopupRect, Vector2.One, bloopPopupAC, t), 3);
        _startLevelEntrance = null;
    }

    /// <summary>Adds one goal tile: the goal's picture and how many to collect.</summary>
    private void InstiateTarget(Sprite sprite, int count)
    {
        var tile = Instantiate(targetPrefab, targetContainer);
        // Tiles are as wide as they look, so the row's layout sets them side by side without overlap.
        tile.Transform.SizeDelta = MenuLayout.GoalTileSize;
        tile.Transform.GetChild(0).GetComponent<Image>()!.Sprite = sprite;
        tile.GetComponentInChildren<Text>(true)!.Value = count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The popup's close button, and the back key while it shows.</summary>
    public void CloseStartLevelContainer()
    {
        AudioManager.instance?.PlaySound(Sounds.Button, 0.8f);
        startLevelContainer.SetActive(false);
        if (!TournamentShowing) canNavigate = true;
    }

    /// <summary>The play button: starts the prepared level, if a life is left to play it with.</summary>
    public void LaunchLevel()
    {
        if (SaveManager.playerData.lives == 0)
        {
            // The popup stays open behind the lives popup.
            ShowLivesPopup();
            return;
        }
        AudioManager.instance?.PlaySound(Sounds.NewGame, 0.8f);
        Engine.Current.Scenes.LoadScene(BoardScene.Name);
    }

    /// <summary>A second after the map comes up, the player's level offers itself, unless something else is open by then.</summary>
    private IEnumerator WaitAndShowStartPopup()
    {
        yield return new WaitForSeconds(1f);
        if (TournamentShowing || AnyPopupShowing() || CoveredByServices()) yield break;
        OpenStartLevelContainer(SaveManager.playerData.level);
    }

    private void ShowLivesPopup() => _livesCounter?.OpenLifePopup();

    /// <summary>After the wheel: the player's level offers itself again, unless something else is open.</summary>
    private partial void OpenStartLevelAfterWheel()
    {
        if (TournamentShowing || AnyPopupShowing() || CoveredByServices()) return;
        OpenStartLevelContainer(SaveManager.playerData.level);
    }
}
