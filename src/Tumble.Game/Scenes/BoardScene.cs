using System.Numerics;
using Tumble.Platform;
using static Tumble.Game.Scenes.SceneParts;

namespace Tumble.Game.Scenes;

/// <summary>
/// The "Board" scene as authored: the canvas with the background, the grid frame and its two
/// containers, the goal counters and progress bar on top, the booster bar below, the panels that
/// later open over the board, and the board controller with every editor value it expects.
/// </summary>
public static class BoardScene
{
    /// <summary>
    /// RateManager loads the scene by this name to start the board again, so the scene loader must
    /// know the scene under it.
    /// </summary>
    public const string Name = "Board";

    public static void Build(Scene scene)
    {
        // The sound player and the texts come with every scene; the first pair made stays.
        PresentationObjects.Add();
        var canvasGo = MainCanvas("Canvas");
        var canvas = canvasGo.Transform;
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        gm.canvasTrans = canvas;

        gm._BG = AddImage(Stretch("Background", canvas), SpriteCatalog.Backgrounds[0]);
        gm.bgSprites = SpriteCatalog.Backgrounds;
        BoosterPanels.BuildActivation(gm, canvas);

        // The grid: anchored at the canvas centre; tiles and pieces hang from its bottom-left corner.
        gm.gridRect = Rect("Grid", canvas, BoardLayout.GridPosition, new Vector2(900, 900));
        AddImage(Stretch("Frame", gm.gridRect, -BoardLayout.GridFrameMargin), SpriteCatalog.GridFrame);
        gm.cellContainer = Rect("Cells", gm.gridRect, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        gm.cubeContainer = Rect("Cubes", gm.gridRect, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        TutorialHand.Build(gm);

        BuildTop(gm, canvas);
        BuildBoosterBar(gm, canvas);

        // Flying pieces travel above the board and the top area.
        gm.invisibleTargetsContainer = Stretch("InvisibleTargets", canvas);

        var message = Rect("TapAtLeast", canvas, BoardLayout.MessagePosition, BoardLayout.MessageSize);
        AddImage(message, SpriteCatalog.Message);
        Label("Text", message, "Tap a group of at least 2 cubes!", 40, Vector2.Zero, BoardLayout.MessageSize - new Vector2(60, 30));
        gm.tapAtLeastMsg = message;

        BoosterPanels.BuildPurchase(gm, canvas);
        SettingsPanel.Build(gm, canvas);
        LastChancePanel.BuildBackdrop(gm, canvas);
        LastChancePanel.Build(gm, canvas);
        VictoryPopup.Build(gm, canvas);
        LossPopup.Build(gm, canvas);
        RatePrompt.Build(gm, canvas);
        TournamentPopup.BuildOnBoard(gm, canvas);
        ConfirmDialog.Build(gm);

        gm.cellPrefab = BoardTemplates.Cell;
        gm.cellColors = new[] { BoardLayout.CellTint };
        gm.cubePrefab = BoardTemplates.Piece;
        gm.cubeSprites = SpriteCatalog.Cubes;
        gm.objectFallSprite = SpriteCatalog.Beetle;
        gm.breakingBoxSprites = SpriteCatalog.Boxes;
        gm.flowerSrpites = SpriteCatalog.Flowers;
        gm.iceSprites = SpriteCatalog.Ice;
        gm.chainSprite = SpriteCatalog.Chain;
        gm.targetPrefab = BoardTemplates.GoalCounter;
        gm.poofPrefab = BoardTemplates.Puff;
        gm.bonusSprites = SpriteCatalog.Boosters;
        gm.fullStarSprite = SpriteCatalog.StarFull;
        gm.soundSprite = SpriteCatalog.SoundOn;
        gm.noSoundSprite = SpriteCatalog.SoundOff;
        gm.musicSprite = SpriteCatalog.MusicOn;
        gm.noMusicSprite = SpriteCatalog.MusicOff;

        gm.bloopAC = Curves.Bloop();
        gm.shakeAC = Curves.Shake();
        gm.bloopPopupAC = Curves.BloopPopup();
        gm.smoothEndAC = Curves.SmoothEnd();
        gm.bumpAC = Curves.Bump();
        gm.wobbleAC = Curves.Wobble();
        gm.goingToTargetAC = Curves.GoingToTarget();
        gm.ApplyMotion();
    }

    private static void BuildTop(GameManager gm, RectTransform canvas)
    {
        // The width of 0 is relative to the anchors set next: stretched from the left edge to the
        // right, the area is as wide as the canvas, and its top pivot lets the 250 units hang down
        // from the upper edge.
        var top = Rect("Top", canvas, Vector2.Zero, new Vector2(0, BoardLayout.TopHeight), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        top.AnchorMin = new Vector2(0, 1);
        top.AnchorMax = new Vector2(1, 1);
        gm.topContainer = top;
        // The panel spans the canvas, less a margin, so the bar under the counters always fits.
        var inner = Rect("TopInner", top, new Vector2(0, -BoardLayout.TopInnerTopMargin), new Vector2(-2 * BoardLayout.TopInnerMargin, BoardLayout.TopInnerHeight),
            new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        // Between these anchors the width of -2 * 6 = -12 means the canvas's width less 6 at each
        // side; with a single anchor point it would be a negative width.
        inner.AnchorMin = new Vector2(0, 1);
        inner.AnchorMax = new Vector2(1, 1);
        AddImage(inner, SpriteCatalog.TopBar);
        gm.topInnerContainer = inner;

        // Measured from the panel's centre, the counters reach from -27 to 103 and the bar below
        // from -92 to -48, which leaves 21 units between them.
        var targets = Rect("Targets", inner, BoardLayout.TargetsPosition, BoardLayout.TargetsSize);
        targets.GameObject.AddComponent<HorizontalLayoutGroup>().Spacing = BoardLayout.TargetsSpacing;
        gm.targetContainer = targets;

        var bar = Rect("ProgressBar", inner, BoardLayout.ProgressPosition, new Vector2(600, BoardLayout.ProgressHeight));
        AddImage(bar, SpriteCatalog.ProgressFrame);
        // Anchor and pivot at the left edge make the fill grow to the right as its width rises
        // from 0. With the inset of 8 kept at both ends, a full bar is 600 - 2 * 8 = 584 wide.
        var fill = Rect("Fill", bar, new Vector2(BoardLayout.ProgressInset, 0), new Vector2(0, BoardLayout.ProgressFillHeight),
            new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        AddImage(fill, SpriteCatalog.ProgressFill);
        gm.progressBarRect = bar;

        // The tournament's time left, shown on the board while an event runs.
        gm.tournamentTimeLeftBtn = Button("TournamentTimeLeft", canvas, SpriteCatalog.TournamentIcon,
            new Vector2(-300, 560), new Vector2(110, 110));
        // The label's lower edge is at 560 - 62 - 18 = 480, above the frame's upper edge at 462
        // while the grid is at its authored place.
        Label("TimeLeft", gm.tournamentTimeLeftBtn.RectTransform, "", 26, new Vector2(0, -62), new Vector2(160, 36));
        gm.tournamentTimeLeftBtn.GameObject.SetActive(false);
    }

    private static void BuildBoosterBar(GameManager gm, RectTransform canvas)
    {
        // Five buttons and four gaps take 5 * 128 + 4 * 14 = 696 of the 900 units.
        var bar = Rect("BoosterBar", canvas, BoardLayout.BoosterBarPosition, new Vector2(900, 150), new Vector2(0.5f, 0f));
        var layout = bar.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = BoardLayout.BoosterSpacing;
        gm.bonusContainer = bar;

        // Button 0 opens the settings; buttons 1 to 4 are the boosters.
        Button("Settings", bar, SpriteCatalog.BoosterSlot, Vector2.Zero, BoardLayout.BoosterButtonSize).OnClick.AddListener(gm.ShowSettings);
        // Relies on the settings button being the bar's first child; anything put in the bar
        // before it would get this icon instead.
        Picture("Icon", bar.GetChild(0), SpriteCatalog.ButtonSettings, Vector2.Zero, BoardLayout.BoosterIconSize);
        // Booster i becomes the bar's child i + 1 and takes its picture from entry i of the
        // catalog, so a change of order on either side shows the wrong booster.
        for (int i = 0; i < 4; i++)
        {
            var b = Button("Booster" + i, bar, SpriteCatalog.BoosterSlot, Vector2.Zero, BoardLayout.BoosterButtonSize);
            Picture("Icon", b.RectTransform, SpriteCatalog.Boosters[i], Vector2.Zero, BoardLayout.BoosterIconSize);
            // The badge overhangs the button's lower right corner by 4: 42 + 26 = 68 from the
            // centre, where the button ends at 64.
            var badge = Picture("Badge", b.RectTransform, SpriteCatalog.BoosterBadge, BoardLayout.BoosterBadgePosition, BoardLayout.BoosterBadgeSize);
            var count = Label("Count", badge.RectTransform, "3", 30, Vector2.Zero, BoardLayout.BoosterBadgeSize);
            count.RichText = true;
        }
    }
}
