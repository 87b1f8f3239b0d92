using System.Numerics;
using Tumble.Platform;

namespace Tumble.Game.Scenes;

/// <summary>Where the menu scene puts things, in units of the reference canvas.</summary>
public static class MenuLayout
{
    // A level button on its flag.
    public static readonly Vector2 LevelButtonSize = new(120f, 120f);
    public static readonly Vector2 LevelBaseSize = new(110f, 110f);
    public const float LevelNumberFontSize = 44f;
    public static readonly Vector2 LevelNumberOffset = new(0, 2f);
    public static readonly Vector2 LevelNumberSize = new(78f, 60f);
    public static readonly Color LevelNumberColor = Color.White;
    /// <summary>The star row hangs under the base.</summary>
    public static readonly Vector2 StarsPosition = new(0, -58f);
    public const float AvatarSize = 110f;

    // The top bar: coins on the left, lives in the middle, settings on the right; the wheel's
    // button stands in the bottom-right corner.
    public const float TopBarHeight = 130f;
    public static readonly Vector2 CoinsPosition = new(140f, -80f);
    public static readonly Vector2 LivesPosition = new(40f, -80f);
    public static readonly Vector2 WheelButtonPosition = new(-100f, 120f);
    public static readonly Vector2 CoinsSize = new(230f, 84f);
    public static readonly Vector2 SettingsButtonPosition = new(-80f, -80f);
    public static readonly Vector2 SettingsButtonSize = new(100f, 100f);

    // The start-level popup: title, goals, play.
    public static readonly Vector2 StartPopupSize = new(680f, 560f);
    public static readonly Vector2 TargetTitlePosition = new(0, 120f);
    public static readonly Vector2 TargetTitleSize = new(560f, 60f);
    public static readonly Vector2 TargetsPosition = new(0, 0f);
    public static readonly Vector2 TargetsSize = new(640f, 130f);
    public const float TargetsSpacing = 8f;
    /// <summary>A goal tile; six of them with their spacing fill the goals' row.</summary>
    public static readonly Vector2 GoalTileSize = new(100f, 120f);
    public static readonly Vector2 GoalPicturePosition = new(0, 16f);
    public static readonly Vector2 GoalPictureSize = new(70f, 70f);
    public static readonly Vector2 GoalCountPosition = new(0, -33f);
    public static readonly Vector2 GoalCountSize = new(96f, 40f);
    public static readonly Vector2 PlayPosition = new(0, -160f);
    public static readonly Vector2 ClosePosition = new(300f, 240f);

    // Settings and quit panels.
    public static readonly Vector2 SettingsPopupSize = new(620f, 680f);
    public static readonly Vector2 QuitPopupSize = new(620f, 480f);
    public static readonly Vector2 QuitDescriptionPosition = new(0, 70f);
    public static readonly Vector2 QuitDescriptionSize = new(540f, 150f);
    public static readonly Vector2 QuitButtonPosition = new(-150f, -130f);
    public static readonly Vector2 CancelButtonPosition = new(150f, -130f);
    public static readonly Vector2 PanelButtonSize = new(260f, 110f);
}
