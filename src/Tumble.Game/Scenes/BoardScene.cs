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
        BuildSettings(gm, canvas);
        BuildLastChance(gm, canvas);
        BuildWin(gm, canvas);
        BuildLose(gm, canvas);
        BuildRatePrompt(gm, canvas);
        BuildTournament(gm, canvas);
        BuildConfirmQuit(gm);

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
    }

    private static void BuildTop(GameManager gm, RectTransform canvas)
    {
        var top = Rect("Top", canvas, Vector2.Zero, new Vector2(0, BoardLayout.TopHeight), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        top.AnchorMin = new Vector2(0, 1);
        top.AnchorMax = new Vector2(1, 1);
        gm.topContainer = top;
        // The panel spans the canvas, less a margin, so the bar under the counters always fits.
        var inner = Rect("TopInner", top, new Vector2(0, -BoardLayout.TopInnerTopMargin), new Vector2(-2 * BoardLayout.TopInnerMargin, BoardLayout.TopInnerHeight),
            new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        inner.AnchorMin = new Vector2(0, 1);
        inner.AnchorMax = new Vector2(1, 1);
        AddImage(inner, SpriteCatalog.TopBar);
        gm.topInnerContainer = inner;

        var targets = Rect("Targets", inner, BoardLayout.TargetsPosition, BoardLayout.TargetsSize);
        targets.GameObject.AddComponent<HorizontalLayoutGroup>().Spacing = BoardLayout.TargetsSpacing;
        gm.targetContainer = targets;

        var bar = Rect("ProgressBar", inner, BoardLayout.ProgressPosition, new Vector2(600, BoardLayout.ProgressHeight));
        AddImage(bar, SpriteCatalog.ProgressFrame);
        var fill = Rect("Fill", bar, new Vector2(BoardLayout.ProgressInset, 0), new Vector2(0, BoardLayout.ProgressFillHeight),
            new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        AddImage(fill, SpriteCatalog.ProgressFill);
        gm.progressBarRect = bar;

        // The tournament's time left, shown on the board while an event runs.
        gm.tournamentTimeLeftBtn = Button("TournamentTimeLeft", canvas, SpriteCatalog.TournamentIcon,
            new Vector2(-300, 560), new Vector2(110, 110));
        Label("TimeLeft", gm.tournamentTimeLeftBtn.RectTransform, "", 26, new Vector2(0, -62), new Vector2(160, 36));
        gm.tournamentTimeLeftBtn.GameObject.SetActive(false);
    }

    private static void BuildBoosterBar(GameManager gm, RectTransform canvas)
    {
        var bar = Rect("BoosterBar", canvas, BoardLayout.BoosterBarPosition, new Vector2(900, 150), new Vector2(0.5f, 0f));
        var layout = bar.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = BoardLayout.BoosterSpacing;
        gm.bonusContainer = bar;

        // Button 0 opens the settings; buttons 1 to 4 are the boosters.
        Button("Settings", bar, SpriteCatalog.BoosterSlot, Vector2.Zero, BoardLayout.BoosterButtonSize);
        Picture("Icon", bar.GetChild(0), SpriteCatalog.ButtonSettings, Vector2.Zero, BoardLayout.BoosterIconSize);
        for (int i = 0; i < 4; i++)
        {
            var b = Button("Booster" + i, bar, SpriteCatalog.BoosterSlot, Vector2.Zero, BoardLayout.BoosterButtonSize);
            Picture("Icon", b.RectTransform, SpriteCatalog.Boosters[i], Vector2.Zero, BoardLayout.BoosterIconSize);
            var badge = Picture("Badge", b.RectTransform, SpriteCatalog.BoosterBadge, BoardLayout.BoosterBadgePosition, BoardLayout.BoosterBadgeSize);
            var count = Label("Count", badge.RectTransform, "3", 30, Vector2.Zero, BoardLayout.BoosterBadgeSize);
            count.RichText = true;
        }
    }

    private static void BuildSettings(GameManager gm, RectTransform canvas)
    {
        var (settings, popup) = Panel("Settings", canvas, BoardLayout.SmallPopupSize, "");
        Title(popup, "Settings");
        gm.soundImg = Button("Sound", popup, SpriteCatalog.SoundOn, new Vector2(-90, 70), new Vector2(110, 110)).GetComponent<Image>()!;
        gm.musicImg = Button("Music", popup, SpriteCatalog.MusicOn, new Vector2(90, 70), new Vector2(110, 110)).GetComponent<Image>()!;
        gm.txtRetry2 = Button("Retry", popup, SpriteCatalog.ButtonBlue, new Vector2(-150, -120), new Vector2(260, 110), "Retry")
            .GetComponentInChildren<Text>()!;
        Button("Quit", popup, SpriteCatalog.ButtonRed, new Vector2(150, -120), new Vector2(260, 110), "Quit");
        Button("Close", popup, SpriteCatalog.ButtonClose, new Vector2(280, 230), new Vector2(90, 90));
        gm.settingsContainer = settings;
    }

    private static void BuildLastChance(GameManager gm, RectTransform canvas)
    {
        var bg = Stretch("LastChanceBG", canvas);
        AddImage(bg, SpriteCatalog.Backdrop, BoardLayout.Backdrop, raycast: true);
        gm.lastChanceContainerBG = bg.GameObject;

        var root = Stretch("LastChance", canvas);
        var popup = Rect("Popup", root, Vector2.Zero, BoardLayout.PopupSize);
        AddImage(popup, SpriteCatalog.Panel, raycast: true);
        AddImage(Rect("Header", popup, new Vector2(0, BoardLayout.PopupSize.Y / 2 - 10), new Vector2(550, 120)), SpriteCatalog.PanelHeader);
        gm.txtLastChance = Title(popup, "Last chance!");
        gm.txtNoMoves = Label("NoMoves", popup, "No more moves!", 40, new Vector2(0, 230), new Vector2(560, 70));
        gm.shuffleTitle = Label("ShuffleTitle", popup, "Shuffle", 44, new Vector2(0, 130), new Vector2(560, 70));
        gm.shuffleDescr = Label("ShuffleDescription", popup, "Mix the cubes and keep playing.", 32, new Vector2(0, 40), new Vector2(560, 110), bold: false);
        var use = Button("UseShuffle", popup, SpriteCatalog.ButtonGreen, new Vector2(0, -110), BoardLayout.PopupButtonSize);
        gm.txtUseBomb = Label("Label", use.RectTransform, "Shuffle", 40, new Vector2(-40, 0), new Vector2(190, 80));
        gm.lastChancePrice = Label("Price", use.RectTransform, "50", 40, new Vector2(95, 0), new Vector2(90, 80));
        gm.lastChancePrice.RichText = true;
        Picture("Coin", popup, SpriteCatalog.Coin, new Vector2(-90, -230), new Vector2(60, 60));
        gm.lastChanceCoinBalance = Label("CoinBalance", popup, "", 38, new Vector2(20, -230), new Vector2(200, 60));
        gm.txtMenu = Button("GiveUp", popup, SpriteCatalog.ButtonRed, new Vector2(0, -320), new Vector2(260, 100), "Menu")
            .GetComponentInChildren<Text>()!;
        gm.lastChanceContainer = root.GameObject;
    }

    private static void BuildWin(GameManager gm, RectTransform canvas)
    {
        var (win, popup) = Panel("Win", canvas, BoardLayout.PopupSize, "");
        gm.txtVictory = Title(popup, "Victory!");
        gm.currentLevelTextWinPopup = Label("Level", popup, "", 40, new Vector2(0, 250), new Vector2(500, 60));
        var stars = Rect("Stars", popup, new Vector2(0, 120), new Vector2(480, 160));
        var shines = new RectTransform[3];
        for (int i = 0; i < 3; i++)
        {
            var x = (i - 1) * 150f;
            float y = i == 1 ? 20 : 0;
            shines[i] = Picture("Shine" + i, stars, SpriteCatalog.StarShine, new Vector2(x, y), new Vector2(200, 200)).RectTransform;
            Picture("Star" + i, stars, SpriteCatalog.StarFull, new Vector2(x, y), new Vector2(130, 126));
        }
        gm.winPopupStarsRect = stars;
        gm.winPopupStarShines = shines;
        gm.txtBoardCleared = Label("BoardCleared", popup, "Board cleared!", 38, new Vector2(0, -10), new Vector2(540, 60));
        var reward = Rect("Reward", popup, new Vector2(0, -120), new Vector2(400, 90));
        gm.txtReward = Label("Title", reward, "Reward", 34, new Vector2(-80, 0), new Vector2(180, 60));
        Picture("Coin", reward, SpriteCatalog.Coin, new Vector2(50, 0), new Vector2(64, 64));
        gm.wonCoinText = Label("Coins", reward, "", 40, new Vector2(140, 0), new Vector2(110, 60));
        gm.rewardContainer = reward.GameObject;
        gm.txtContinue = Button("Continue", popup, SpriteCatalog.ButtonGreen, new Vector2(0, -270), BoardLayout.PopupButtonSize, "Continue")
            .GetComponentInChildren<Text>()!;
        gm.winContainer = win;
    }

    private static void BuildLose(GameManager gm, RectTransform canvas)
    {
        var (lose, popup) = Panel("Lose", canvas, BoardLayout.PopupSize, "");
        gm.txtFailed = Title(popup, "Level failed");
        Picture("Heart", popup, SpriteCatalog.Heart, new Vector2(0, 110), new Vector2(150, 140));
        gm.txtRetry = Button("Retry", popup, SpriteCatalog.ButtonGreen, new Vector2(0, -130), BoardLayout.PopupButtonSize, "Retry")
            .GetComponentInChildren<Text>()!;
        Button("Menu", popup, SpriteCatalog.ButtonBlue, new Vector2(0, -260), BoardLayout.PopupButtonSize, "Menu");
        gm.loseContainer = lose;
    }

    private static void BuildRatePrompt(GameManager gm, RectTransform canvas)
    {
        var (rate, popup) = Panel("RatePrompt", canvas, BoardLayout.SmallPopupSize, "");
        Title(popup, "Rate us");
        for (int i = 0; i < 5; i++)
            Button("Star" + i, popup, SpriteCatalog.StarEmpty, new Vector2((i - 2) * 105f, 20), new Vector2(96, 92));
        Button("Close", popup, SpriteCatalog.ButtonClose, new Vector2(280, 230), new Vector2(90, 90));
        gm.rateManager = rate;
    }

    private static void BuildTournament(GameManager gm, RectTransform canvas)
    {
        var (tournament, popup) = Panel("Tournament", canvas, new Vector2(660, 1000), "");
        gm.tournamentTitle = Title(popup, "Tournament");
        gm.tournamentIcon = Picture("Icon", popup, SpriteCatalog.TournamentIcon, new Vector2(0, 350), new Vector2(110, 110));
        gm.tournamentDescr = Label("Description", popup, "", 30, new Vector2(0, 250), new Vector2(580, 90), bold: false);
        gm.tournamentTimeLeftTitle = Label("TimeLeftTitle", popup, "Time left", 28, new Vector2(-150, 185), new Vector2(260, 40));
        gm.tournamentRank = Label("Rank", popup, "", 30, new Vector2(150, 185), new Vector2(260, 40));
        gm.tournamentTimeLeft = Label("TimeLeft", popup, "", 28, new Vector2(-150, 150), new Vector2(260, 36));

        var view = Rect("Standings", popup, new Vector2(0, -120), new Vector2(580, 560));
        view.GameObject.AddComponent<RectMask>();
        var content = Rect("Content", view, Vector2.Zero, new Vector2(-20, 560), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = view;
        scroll.Content = content;
        gm.tournamentScroll = scroll;

        var login = Rect("Login", popup, new Vector2(0, -120), new Vector2(580, 560));
        AddImage(login, SpriteCatalog.Panel, raycast: true);
        // No social network is connected in this game: its login stays out of sight and the guest choice is the one offered.
        var facebook = Button("Login", login, SpriteCatalog.ButtonBlue, new Vector2(0, 70), BoardLayout.PopupButtonSize, "Login");
        gm.tournamentLoginFB = facebook.GetComponentInChildren<Text>()!;
        facebook.GameObject.SetActive(false);
        facebook.OnClick.AddListener(gm.FBLogin);
        Button("PlayAsGuest", login, SpriteCatalog.ButtonGreen, Vector2.Zero, BoardLayout.PopupButtonSize, "Play as guest")
            .OnClick.AddListener(gm.PlayAsGuest);
        login.GameObject.SetActive(false);
        gm.tournamentLoginContainer = login.GameObject;
        Button("Close", popup, SpriteCatalog.ButtonClose, new Vector2(300, 470), new Vector2(90, 90)).OnClick.AddListener(gm.CloseTournament);
        gm.tournamentContainer = tournament;
    }

    /// <summary>The quit confirmation sits on a canvas of its own, above the board, switched off until asked.</summary>
    private static void BuildConfirmQuit(GameManager gm)
    {
        var canvasGo = MainCanvas("ConfirmQuitCanvas", sortOrder: 10);
        var canvas = canvasGo.Transform;
        var bg = Stretch("Backdrop", canvas);
        gm.bgConfirmQuitImg = AddImage(bg, SpriteCatalog.Backdrop, BoardLayout.Backdrop, raycast: true);
        var popup = Rect("Popup", canvas, Vector2.Zero, BoardLayout.SmallPopupSize);
        AddImage(popup, SpriteCatalog.Panel, raycast: true);
        AddImage(Rect("Header", popup, new Vector2(0, BoardLayout.SmallPopupSize.Y / 2 - 10), new Vector2(530, 120)), SpriteCatalog.PanelHeader);
        gm.popupConfirmQuitRect = popup;
        gm.confirmQuitTitle = Title(popup, "Are you sure?");
        gm.confirmQuitDescr = Label("Description", popup, "You will lose a life.", 36, new Vector2(0, 60), new Vector2(540, 120), bold: false);
        gm.confirmQuitBtn = Button("Quit", popup, SpriteCatalog.ButtonRed, new Vector2(0, -140), BoardLayout.PopupButtonSize);
        gm.confirmQuitQuit = Label("Label", gm.confirmQuitBtn.RectTransform, "Quit", 44, Vector2.Zero, BoardLayout.PopupButtonSize - new Vector2(30, 20));
        Button("Close", popup, SpriteCatalog.ButtonClose, new Vector2(270, 220), new Vector2(90, 90));
        var c = canvasGo.GetComponent<Canvas>()!;
        c.Enabled = false;
        gm.confirmQuitCanvas = c;
    }
}
