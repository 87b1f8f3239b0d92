using System.Numerics;
using Tumble.Platform;
using static Tumble.Game.Scenes.SceneParts;

namespace Tumble.Game.Scenes;

/// <summary>
/// The reward wheel's window: the wheel with its eight rewards, the pointer at the top, the bulbs
/// round the rim, the won reward with its shine, the booster strip at the top of the screen and
/// the row of buttons (stop, collect, close, in that order).
/// </summary>
public static class WheelWindow
{
    public const string Name = "DailySpin";
    public static readonly Vector2 WheelPosition = new(0, 100);
    public const float WheelSize = 700f;
    public const int BulbCount = 16;
    /// <summary>Radius of the bulbs: on the rim's studs.</summary>
    public const float BulbRadius = 320f;
    public const float RewardIconRadius = 205f;
    public const float RewardAmountRadius = 122f;
    // Dark amounts: white ones vanished on the yellow and orange segments; this reads on all eight.
    private static readonly Color AmountInk = Color.FromHex("#2B224A");
    public static readonly Vector2 ButtonsPosition = new(0, -500);
    public static readonly Vector2 ButtonSize = new(340, 124);
    public static readonly Vector2 StripSize = new(620, 140);

    /// <summary>Which picture shows each segment's reward, in the wheel's segment order.</summary>
    public static readonly int[] SegmentPictures = { 6, 1, 3, 1, 4, 2, 5, 0 };

    public static Sprite[] RewardSprites() => SegmentPictures.Select(i => SpriteCatalog.WheelRewards[i]).ToArray();

    public static readonly Template Template = new(Name, parent =>
    {
        var root = Stretch(Name, parent!);
        var bg = AddImage(root, SpriteCatalog.White, new Color(0, 0, 0, 0), raycast: true);
        var ds = root.GameObject.AddComponent<DailySpin>();
        ds.bg = bg;

        var wheel = Rect("Wheel", root, WheelPosition, new Vector2(WheelSize, WheelSize));
        var pivot = Rect("Pivot", wheel, Vector2.Zero, new Vector2(WheelSize, WheelSize));
        AddImage(pivot, SpriteCatalog.Wheel);
        var sprites = RewardSprites();
        for (int i = 0; i < DailySpin.SegmentCount; i++)
        {
            // Segment i sits 45 × i degrees clockwise from the top; its picture points outward.
            float a = i * DailySpin.SegmentAngle * MathF.PI / 180f;
            var dir = new Vector2(MathF.Sin(a), MathF.Cos(a));
            var icon = Picture("Reward" + i, pivot, sprites[i], dir * RewardIconRadius, new Vector2(100, 100));
            icon.RectTransform.LocalRotation = -i * DailySpin.SegmentAngle;
            var amount = Label("Amount" + i, pivot, LifeMenu.Count(ds.rewardAmounts[i]), 34, dir * RewardAmountRadius, new Vector2(110, 44), AmountInk);
            amount.RectTransform.LocalRotation = -i * DailySpin.SegmentAngle;
        }
        var bulbs = Rect("Bulbs", wheel, Vector2.Zero, new Vector2(WheelSize, WheelSize));
        for (int i = 0; i < BulbCount; i++)
        {
            float a = (i * 360f / BulbCount - 22.5f) * MathF.PI / 180f;
            Picture("Bulb" + i, bulbs, SpriteCatalog.WheelBulb, new Vector2(MathF.Sin(a), MathF.Cos(a)) * BulbRadius, new Vector2(46, 46));
        }
        Picture("Pointer", wheel, SpriteCatalog.WheelPointer, new Vector2(0, WheelSize / 2 + 22), new Vector2(90, 120));
        var spinImage = Picture("Spin", wheel, SpriteCatalog.Spin[0], new Vector2(0, -WheelSize / 2 - 50), new Vector2(230, 86));

        var countDown = Label("CountDown", root, "", 64, new Vector2(0, -390), new Vector2(500, 90));

        var reward = Rect("Reward", root, WheelPosition, new Vector2(WheelSize, WheelSize));
        var shinePivot = Rect("ShinePivot", reward, Vector2.Zero, new Vector2(800, 800));
        var shine = AddImage(shinePivot, SpriteCatalog.WheelShine);
        // A dark card over the wheel's middle keeps the prize readable on the coloured segments.
        AddImage(Rect("Card", reward, new Vector2(0, -10), new Vector2(390, 430)), SpriteCatalog.Message);
        var rewardImg = Picture("Picture", reward, sprites[0], new Vector2(0, 50), new Vector2(240, 240));
        var rewardTxt = Label("Amount", reward, "", 84, new Vector2(0, -135), new Vector2(320, 100));

        var buttons = Rect("Buttons", root, ButtonsPosition, new Vector2(ButtonSize.X, ButtonSize.Y));
        var stop = Button("Stop", buttons, SpriteCatalog.ButtonGreen, Vector2.Zero, ButtonSize, "", 48);
        var collect = Button("Collect", buttons, SpriteCatalog.ButtonGreen, Vector2.Zero, ButtonSize, "", 48);
        var close = Button("Close", buttons, SpriteCatalog.ButtonClose, Vector2.Zero, new Vector2(120, 120));

        // The booster strip hangs from the top edge; it slides down into place.
        var strip = Rect("Boosters", root, Vector2.Zero, StripSize, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        AddImage(strip, SpriteCatalog.Message);
        for (int i = 0; i < 4; i++)
        {
            // Pictures are no labels: the strip's first four labels are the four counts.
            var slot = Rect("Booster" + i, strip, new Vector2(-225 + 150 * i, -4), new Vector2(120, 120));
            Picture("Icon", slot, SpriteCatalog.Boosters[i], new Vector2(-10, 6), new Vector2(96, 96));
            Label("Count", slot, "", 34, new Vector2(30, -36), new Vector2(70, 44));
        }

        ds.rewardImg = rewardImg;
        ds.shineImg = shine;
        ds.rewardTxt = rewardTxt;
        ds.wheelContainer = wheel;
        ds.pivot = pivot;
        ds.buttonsContainer = buttons;
        ds.bulbsContainer = bulbs;
        ds.rewardContainer = reward;
        ds.shinePivot = shinePivot;
        ds.rewardSprites = sprites;
        ds.spinSprites = SpriteCatalog.Spin;
        ds.spinImage = spinImage;
        ds.countDownText = countDown;
        ds.topContainer = strip;
        ds.bloopPopupAC = Curves.PopIn(Curves.BloopPopup());
        ds.waveAC = Curves.Idle(Wave());
        stop.OnClick.AddListener(ds.StopSpin);
        collect.OnClick.AddListener(ds.CollectReward);
        close.OnClick.AddListener(ds.CloseDailySpin);
        wheel.LocalScale = Vector2.Zero;
        buttons.LocalScale = Vector2.Zero;
        return root.GameObject;
    });

    /// <summary>A slow swell and back, for the shine's glow; it loops without a jump.</summary>
    public static AnimationCurve Wave() => new(
        new Keyframe(0f, 0f, 0f, 0f),
        new Keyframe(0.5f, 1f, 0f, 0f),
        new Keyframe(1f, 0f, 0f, 0f));
}
