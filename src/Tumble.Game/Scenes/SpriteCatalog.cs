using Tumble.Platform;

namespace Tumble.Game.Scenes;

/// <summary>
/// Every picture the game shows, by name, with its natural size in canvas units. The window paints
/// each of them at start-up; scenes and templates pick them from here.
/// </summary>
public static class SpriteCatalog
{
    private static readonly Dictionary<string, Sprite> ByName = new();
    private static readonly List<Sprite> Ordered = new();

    private static Sprite Add(string name, float w, float h, float border = 0)
    {
        var s = new Sprite(name, w, h, border > 0 ? new Vector4Border(border, border, border, border) : default);
        ByName.Add(name, s);
        Ordered.Add(s);
        return s;
    }

    private static Sprite[] AddSet(string prefix, int count, float w, float h)
    {
        var set = new Sprite[count];
        for (int i = 0; i < count; i++) set[i] = Add($"{prefix}_{i}", w, h);
        return set;
    }

    // Board pieces: six colours, each with its own inset symbol, and the special pieces.
    public static readonly Sprite[] Cubes = AddSet("cube", 6, 128, 128);
    public static readonly Sprite Beetle = Add("beetle", 128, 128);
    /// <summary>Box with 3, 2 and 1 hits left.</summary>
    public static readonly Sprite[] Boxes = AddSet("box", 3, 128, 128);
    /// <summary>Flower at growth stage 1, 2 and 3.</summary>
    public static readonly Sprite[] Flowers = AddSet("flower", 3, 128, 128);
    /// <summary>Ice overlay with 1, 2 and 3 hits left (index 2 is the thickest).</summary>
    public static readonly Sprite[] Ice = AddSet("ice", 3, 128, 128);
    public static readonly Sprite Chain = Add("chain", 128, 128);

    // Board frame.
    public static readonly Sprite[] Backgrounds = AddSet("bg", 8, 800, (int)CanvasScaler.ReferenceHeight);
    public static readonly Sprite CellTile = Add("cell_tile", 128, 128);
    public static readonly Sprite GridFrame = Add("grid_frame", 300, 300, 40);
    public static readonly Sprite TargetFrame = Add("target_frame", 150, 150, 40);
    public static readonly Sprite Check = Add("check", 64, 64);
    public static readonly Sprite ProgressFrame = Add("progress_frame", 300, 44, 20);
    public static readonly Sprite ProgressFill = Add("progress_fill", 100, 28, 12);
    public static readonly Sprite TopBar = Add("top_bar", 300, 200, 50);

    // Boosters, by booster index (cube, column, bomb, every cube of a colour).
    public static readonly Sprite[] Boosters = AddSet("bonus", 4, 120, 120);
    public static readonly Sprite BoosterBadge = Add("bonus_badge", 48, 48);
    public static readonly Sprite BoosterSlot = Add("bonus_slot", 140, 140, 40);

    // Economy and rating.
    public static readonly Sprite Coin = Add("coin", 80, 80);
    public static readonly Sprite Heart = Add("heart", 90, 84);
    public static readonly Sprite StarFull = Add("star_full", 120, 116);
    public static readonly Sprite StarEmpty = Add("star_empty", 120, 116);
    public static readonly Sprite StarShine = Add("star_shine", 260, 260);

    // Buttons and popups.
    public static readonly Sprite ButtonPlay = Add("btn_play", 120, 120);
    public static readonly Sprite ButtonClose = Add("btn_close", 90, 90);
    public static readonly Sprite ButtonRetry = Add("btn_retry", 120, 120);
    public static readonly Sprite ButtonMenu = Add("btn_menu", 120, 120);
    public static readonly Sprite ButtonSettings = Add("btn_settings", 100, 100);
    public static readonly Sprite SoundOn = Add("btn_sound_on", 110, 110);
    public static readonly Sprite SoundOff = Add("btn_sound_off", 110, 110);
    public static readonly Sprite MusicOn = Add("btn_music_on", 110, 110);
    public static readonly Sprite MusicOff = Add("btn_music_off", 110, 110);
    public static readonly Sprite ButtonGreen = Add("btn_green", 320, 120, 50);
    public static readonly Sprite ButtonBlue = Add("btn_blue", 320, 120, 50);
    public static readonly Sprite ButtonRed = Add("btn_red", 320, 120, 50);
    public static readonly Sprite Panel = Add("panel", 600, 700, 70);
    public static readonly Sprite PanelHeader = Add("panel_header", 500, 120, 50);
    public static readonly Sprite Backdrop = Add("backdrop", 8, 8);
    public static readonly Sprite White = Add("white", 8, 8);
    public static readonly Sprite Message = Add("message", 500, 120, 50);

    // Map.
    /// <summary>The four map pictures, laid out as 1536 × 4916.</summary>
    public static readonly Sprite[] Maps = AddSet("map", 4, 1536, 4916);
    public static readonly Sprite LevelDone = Add("level_done", 110, 110);
    public static readonly Sprite LevelCurrent = Add("level_current", 130, 130);
    public static readonly Sprite LevelFuture = Add("level_future", 110, 110);
    public static readonly Sprite OneStar = Add("stars_1", 140, 60);
    public static readonly Sprite TwoStars = Add("stars_2", 140, 60);
    public static readonly Sprite ThreeStars = Add("stars_3", 140, 60);
    public static readonly Sprite Avatar = Add("avatar", 110, 110);

    // Reward wheel.
    public static readonly Sprite Wheel = Add("wheel", 700, 700);
    // The same wheel as the map button's icon: a sprite of its own at that size, so the small
    // icon does not keep the full wheel's pixels around.
    public static readonly Sprite WheelIcon = Add("wheel_icon", 104, 104);
    public static readonly Sprite WheelPointer = Add("wheel_pointer", 90, 120);
    public static readonly Sprite WheelBulb = Add("wheel_bulb", 40, 40);
    public static readonly Sprite WheelShine = Add("wheel_shine", 800, 800);
    public static readonly Sprite[] WheelRewards = AddSet("wheel_reward", 8, 100, 100);
    public static readonly Sprite[] Spin = AddSet("spin", 2, 320, 120);

    // Tournaments.
    public static readonly Sprite TournamentIcon = Add("tournament_icon", 120, 120);
    public static readonly Sprite[] Medals = AddSet("medal", 3, 80, 80);
    public static readonly Sprite Chest = Add("chest", 140, 120);
    public static readonly Sprite Rainbow = Add("rainbow", 100, 100);
    public static readonly Sprite Bomb = Add("bomb", 100, 100);
    public static readonly Sprite Hammer = Add("hammer", 100, 100);
    public static readonly Sprite ThreeCoins = Add("coins_3", 100, 100);
    public static readonly Sprite RowBackground = Add("row_bg", 300, 96, 30);
    public static readonly Sprite Profile = Add("profile", 80, 80);

    // Guidance and effects.
    public static readonly Sprite TutorialHand = Add("tuto_hand", 140, 160);
    public static readonly Sprite Puff = Add("puff", 64, 64);

    public static IReadOnlyList<Sprite> All => Ordered;
    public static Sprite Get(string name) => ByName[name];
    public static bool TryGet(string name, out Sprite sprite) => ByName.TryGetValue(name, out sprite!);
}
