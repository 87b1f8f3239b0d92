/*
 * Builds the menu's object tree in code and ties it to one MenuManager. Build creates the canvas
 * and the manager, then passes both to a series of builders. The private ones hang their objects
 * under the canvas, store those the manager needs in its fields and attach the manager's methods
 * to the buttons. Those fields and listeners are the link between layout and behaviour, so
 * renaming or dropping an object here means checking the manager too. Creation goes through the
 * SceneParts helpers, and positions come mainly from MenuLayout.
 */
using System.Numerics;
using Tumble.Platform;
using static Tumble.Game.Scenes.SceneParts;

namespace Tumble.Game.Scenes;

/// <summary>
/// The "Menu" scene: the map's canvas with the map container and the avatar, the top bar (coins,
/// settings), the start-level popup, the settings and quit panels, and the map controller, which
/// runs the game's start-up, with every editor value it expects.
/// </summary>
public static class MenuScene
{
    public const string Name = "Menu";

    public static void Build(Scene scene)
    {
        // The sound player and the texts come with every scene; the first pair made stays.
        PresentationObjects.Add();
        // No background picture: the two map blocks always cover the screen between them.
        var canvas = MainCanvas("Canvas").Transform;
        // The manager has to exist before the builders run, because they write to its fields and
        // attach its methods as listeners.
        var mm = new GameObject("MenuManager").AddComponent<MenuManager>();

        // The two map blocks stand in the container from its bottom-left corner.
        mm.mapContainer = Stretch("Map", canvas);
        mm.mapBlockPrefab = MapTemplates.MapBlock;
        // Picture n belongs with the child FlagLayout n of the block template, whose flags sit at
        // MapLayout's spots for picture n. Reordering the pictures alone would take the flags off
        // the painted path.
        mm.mapSprites = SpriteCatalog.Maps;
        mm.levelBtnPrefab = MapTemplates.LevelButton;
        mm.doneLevelSprite = SpriteCatalog.LevelDone;
        mm.currentLevelSprite = SpriteCatalog.LevelCurrent;
        mm.futureLevelSprite = SpriteCatalog.LevelFuture;
        mm.oneStarSprite = SpriteCatalog.OneStar;
        mm.twoStarSprite = SpriteCatalog.TwoStars;
        mm.threeStarSprite = SpriteCatalog.ThreeStars;
        mm.avatarRect = Picture("Avatar", canvas, SpriteCatalog.Avatar, Vector2.Zero,
            new Vector2(MenuLayout.AvatarSize, MenuLayout.AvatarSize)).RectTransform;

        BuildTopBar(mm, canvas);
        BuildStartLevel(mm, canvas);
        TournamentPopup.BuildOnMap(mm, canvas);
        BuildSettings(mm, canvas);
        BuildQuit(mm, canvas);

        mm.targetPrefab = MapTemplates.GoalTile;
        mm.cubeSprites = SpriteCatalog.Cubes;
        mm.objectFallSprite = SpriteCatalog.Beetle;
        // Index 0 is the box with 3 hits left; index 2 on the next line is the flower at growth
        // stage 3.
        mm.boxSprite = SpriteCatalog.Boxes[0];
        mm.flowerSprite = SpriteCatalog.Flowers[2];
        mm.ApplyMotion();
        mm.soundSprite = SpriteCatalog.SoundOn;
        mm.noSoundSprite = SpriteCatalog.SoundOff;
        mm.musicSprite = SpriteCatalog.MusicOn;
        mm.noMusicSprite = SpriteCatalog.MusicOff;
    }

    private static void BuildTopBar(MenuManager mm, RectTransform canvas)
    {
        var top = Rect("Top", canvas, Vector2.Zero, new Vector2(0, MenuLayout.TopBarHeight), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        // Rect anchors at a single point, so the anchors are widened here to the whole top edge of
        // the canvas. A SizeDelta.X of 0 then means exactly the canvas width, and the pivot at the
        // top makes the 130-high bar hang down from that edge.
        top.AnchorMin = new Vector2(0, 1);
        top.AnchorMax = new Vector2(1, 1);
        var coins = Rect("Coins", top, MenuLayout.CoinsPosition, MenuLayout.CoinsSize, new Vector2(0f, 1f));
        AddImage(coins, SpriteCatalog.Message);
        // The coins box is 230 wide, so the coin's centre lies at -115 + 40 = -75 and its right
        // edge at -40, just where the 140-wide count centred on 30 begins.
        Picture("Coin", coins, SpriteCatalog.Coin, new Vector2(-MenuLayout.CoinsSize.X / 2 + 40, 0), new Vector2(70, 70));
        mm.coinText = Label("Count", coins, "0", 40, new Vector2(30, 0), new Vector2(140, 60));
        var settings = Button("Settings", top, SpriteCatalog.ButtonSettings, MenuLayout.SettingsButtonPosition,
            MenuLayout.SettingsButtonSize);
        // Button anchors at the centre unless told. The offset (-80, -80) counts from the anchor,
        // so it only makes sense once the anchor is the bar's top-right corner.
        settings.RectTransform.AnchorMin = settings.RectTransform.AnchorMax = new Vector2(1, 1);
        settings.OnClick.AddListener(mm.ToggleSettings);
        var lives = LivesCounter.Place(top, MenuLayout.LivesPosition);
        lives.RectTransform.AnchorMin = lives.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        var wheel = WheelButton.Place(mm, canvas, MenuLayout.WheelButtonPosition);
        // This button's parent is the canvas, not the bar, so the anchor is the canvas's
        // bottom-right corner and (-100, 120) means 100 left and 120 up.
        wheel.Transform.AnchorMin = wheel.Transform.AnchorMax = new Vector2(1f, 0f);
    }

    private static void BuildStartLevel(MenuManager mm, RectTransform canvas)
    {
        // An empty title, unlike null, makes Panel add the header ribbon, but no text; the Title
        // call below supplies the label.
        var (root, popup) = Panel("StartLevel", canvas, MenuLayout.StartPopupSize, "");
        mm.startLevelContainer = root;
        mm.startLevelTitle = Title(popup, "Level 1");
        mm.txtTarget = Label("TargetTitle", popup, "Goals", 40, MenuLayout.TargetTitlePosition, MenuLayout.TargetTitleSize, BoardLayout.CounterText);
        var targets = Rect("Targets", popup, MenuLayout.TargetsPosition, MenuLayout.TargetsSize);
        // Six goal tiles of 100 with five gaps of 8 take 640, the full width of the row.
        targets.GameObject.AddComponent<HorizontalLayoutGroup>().Spacing = MenuLayout.TargetsSpacing;
        mm.targetContainer = targets;
        var play = Button("Play", popup, SpriteCatalog.ButtonGreen, MenuLayout.PlayPosition, BoardLayout.PopupButtonSize, "Play");
        // Button creates its label child only when it is given a label, so this lookup depends on
        // the text passed above.
        mm.txtPlay = play.GetComponentInChildren<Text>()!;
        play.OnClick.AddListener(mm.LaunchLevel);
        Button("Close", popup, SpriteCatalog.ButtonClose, MenuLayout.ClosePosition, new Vector2(90, 90))
            .OnClick.AddListener(mm.CloseStartLevelContainer);
    }

    private static void BuildSettings(MenuManager mm, RectTransform canvas)
    {
        var size = MenuLayout.SettingsPopupSize;
        var (settings, popup) = Panel("Settings", canvas, size, "");
        KeysLine.AddSettingsTitle(popup);
        var sound = Button("Sound", popup, SpriteCatalog.SoundOn, new Vector2(-95, 170), new Vector2(130, 130));
        sound.OnClick.AddListener(mm.ToggleSound);
        // Button puts its image on the same object as the button itself, so GetComponent finds it
        // without searching the children.
        mm.soundImg = sound.GetComponent<Image>()!;
        var music = Button("Music", popup, SpriteCatalog.MusicOn, new Vector2(95, 170), new Vector2(130, 130));
        music.OnClick.AddListener(mm.ToggleMusic);
        mm.musicImg = music.GetComponent<Image>()!;
        // The same options as the board's panel: the cube palette and less motion.
        AccessRows.Build(popup, 30, mm.NextPalette, mm.ToggleLessMotion);
        // In a 620 by 680 popup the centre lands at (280, 320), so the 90-wide button reaches 15
        // past the right edge and 25 past the top.
        Button("Close", popup, SpriteCatalog.ButtonClose, new Vector2(size.X / 2 - 30, size.Y / 2 - 20), new Vector2(90, 90))
            .OnClick.AddListener(mm.ToggleSettings);
        KeysLine.Add(popup, new Vector2(0, -size.Y / 2 + 90), size.X - 70);
        mm.settingsContainer = settings;
    }

    private static void BuildQuit(MenuManager mm, RectTransform canvas)
    {
        // Null leaves out the header ribbon, since the question itself is the popup's only
        // heading.
        var (quit, popup) = Panel("Quit", canvas, MenuLayout.QuitPopupSize, null);
        mm.quitDescr = Label("Description", popup, "Do you really want to quit?", 40, MenuLayout.QuitDescriptionPosition,
            MenuLayout.QuitDescriptionSize, BoardLayout.CounterText);
        var yes = Button("Quit", popup, SpriteCatalog.ButtonRed, MenuLayout.QuitButtonPosition, MenuLayout.PanelButtonSize, "Quit");
        yes.OnClick.AddListener(mm.Quit);
        mm.quitText = yes.GetComponentInChildren<Text>()!;
        var no = Button("Cancel", popup, SpriteCatalog.ButtonBlue, MenuLayout.CancelButtonPosition, MenuLayout.PanelButtonSize, "Cancel");
        no.OnClick.AddListener(mm.CloseQuitContainer);
        // Escape opens this question; Escape then Enter must not end the game.
        no.FocusFirst = true;
        mm.cancelText = no.GetComponentInChildren<Text>()!;
        // The panel is hidden here, whereas the start-level and settings builders hand theirs over
        // still active.
        quit.SetActive(false);
        mm.quitContainer = quit;
    }
}
