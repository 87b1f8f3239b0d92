using System.Numerics;
using Tumble.Platform;

namespace Tumble.Game.Scenes;

/// <summary>Where the board scene puts things, in units of the reference canvas.</summary>
public static class BoardLayout
{
    /// <summary>The grid's authored place: centred on the canvas (the board lowers it a little).</summary>
    public static readonly Vector2 GridPosition = Vector2.Zero;
    /// <summary>How far the frame picture reaches beyond the cells.</summary>
    public const float GridFrameMargin = 12f;

    /// <summary>The top area: goal counters over the progress bar, above the 900-high grid.</summary>
    public const float TopHeight = 250f;
    /// <summary>Margin of the top panel from the canvas's sides and top.</summary>
    public const float TopInnerMargin = 6f;
    public const float TopInnerTopMargin = 6f;
    public const float TopInnerHeight = 228f;
    public static readonly Vector2 TargetsPosition = new(0, 38f);
    public static readonly Vector2 TargetsSize = new(700f, 130f);
    public const float TargetsSpacing = 18f;
    public static readonly Vector2 ProgressPosition = new(0, -70f);
    public const float ProgressHeight = 44f;
    /// <summary>Inset of the fill inside the bar frame, on each side.</summary>
    public const float ProgressInset = 8f;
    public const float ProgressFillHeight = 28f;

    /// <summary>The goal counter: a frame with the goal's picture and its count.</summary>
    public static readonly Vector2 TargetSize = new(116f, 130f);
    public static readonly Vector2 TargetPicturePosition = new(0, 16f);
    public static readonly Vector2 TargetPictureSize = new(78f, 78f);
    public static readonly Vector2 TargetLabelPosition = new(0, -42f);
    public static readonly Vector2 TargetLabelSize = new(110f, 40f);
    public static readonly Vector2 TargetCheckSize = new(46f, 46f);

    /// <summary>The booster bar's base place, under the grid (the board sizes it and lifts it).</summary>
    public static readonly Vector2 BoosterBarPosition = new(0, 118f);
    public static readonly Vector2 BoosterButtonSize = new(128f, 128f);
    public static readonly Vector2 BoosterIconSize = new(96f, 96f);
    public static readonly Vector2 BoosterBadgePosition = new(42f, -42f);
    public static readonly Vector2 BoosterBadgeSize = new(52f, 52f);
    public const float BoosterSpacing = 14f;

    /// <summary>The message asking for a group of at least two, over the middle of the board.</summary>
    public static readonly Vector2 MessagePosition = new(0, 80f);
    public static readonly Vector2 MessageSize = new(560f, 130f);

    public static readonly Vector2 PopupSize = new(640f, 760f);
    public static readonly Vector2 SmallPopupSize = new(620f, 520f);
    public static readonly Vector2 PopupButtonSize = new(300f, 110f);
    public static readonly Color Backdrop = new(0, 0, 0, 0.5f);
    /// <summary>Text on the light body of a popup.</summary>
    public static readonly Color PopupText = new(0.20f, 0.24f, 0.42f);
    /// <summary>A warning on the light body of a popup: a deep red that holds 4.5 : 1 there at any size.</summary>
    public static readonly Color PopupWarning = new(0.74f, 0.15f, 0.14f);

    /// <summary>The count on a goal counter: dark on the light counter frame.</summary>
    public static readonly Color CounterText = new(0.20f, 0.24f, 0.42f);

    /// <summary>Tint of the checkerboard tiles.</summary>
    public static readonly Color CellTint = new(1f, 1f, 1f, 0.16f);
}
