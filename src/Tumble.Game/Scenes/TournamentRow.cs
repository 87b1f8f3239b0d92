using System.Numerics;
using Tumble.Platform;
using static Tumble.Game.Scenes.SceneParts;

namespace Tumble.Game.Scenes;

/// <summary>
/// One row of the tournament standings, and the pictures the tournament controller shows in it.
/// The controller finds the parts by order: texts name, place, score, reward amount; images
/// background, (place slot), picture, medal, (star), (divider), reward icon.
/// </summary>
public static class TournamentRow
{
    public const float Height = 96;

    public static readonly Color NameColor = new(0.32f, 0.2f, 0.12f);

    public static readonly Template Block = new("TournamentBlock", parent =>
    {
        var row = Rect("TournamentBlock", parent!, Vector2.Zero, new Vector2(0, Height), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        row.AnchorMin = new Vector2(0, 1);
        row.AnchorMax = new Vector2(1, 1);
        AddImage(row, SpriteCatalog.RowBackground);

        var left = new Vector2(0, 0.5f);
        var name = Label("Name", row, "", 30, new Vector2(150, 0), new Vector2(200, 70), NameColor);
        name.RectTransform.AnchorMin = name.RectTransform.AnchorMax = left;
        name.RectTransform.Pivot = left;
        name.Align = TextAlign.Left;
        name.Wrap = false;

        var slot = Picture("PlaceSlot", row, SpriteCatalog.BoosterBadge, new Vector2(45, 0), new Vector2(64, 64), new Color(1, 1, 1, 0.35f));
        slot.RectTransform.AnchorMin = slot.RectTransform.AnchorMax = left;
        Label("Place", slot.RectTransform, "", 30, Vector2.Zero, new Vector2(64, 50), NameColor);

        var picture = Picture("Picture", row, SpriteCatalog.Profile, new Vector2(110, 0), new Vector2(64, 64));
        picture.RectTransform.AnchorMin = picture.RectTransform.AnchorMax = left;
        var medal = Picture("Medal", row, SpriteCatalog.Medals[0], new Vector2(45, 0), new Vector2(70, 70));
        medal.RectTransform.AnchorMin = medal.RectTransform.AnchorMax = left;

        var right = new Vector2(1, 0.5f);
        var star = Picture("Star", row, SpriteCatalog.StarFull, new Vector2(-215, 0), new Vector2(46, 44));
        star.RectTransform.AnchorMin = star.RectTransform.AnchorMax = right;
        Label("Score", star.RectTransform, "", 30, new Vector2(52, 0), new Vector2(70, 50), NameColor);

        var divider = Picture("Divider", row, SpriteCatalog.White, new Vector2(-128, 0), new Vector2(3, 60), new Color(0.32f, 0.2f, 0.12f, 0.15f), preserveAspect: false);
        divider.RectTransform.AnchorMin = divider.RectTransform.AnchorMax = right;
        // The amount hangs from the icon, so a place without a reward shows neither.
        var icon = Picture("RewardIcon", row, SpriteCatalog.Chest, new Vector2(-92, 0), new Vector2(56, 52));
        icon.RectTransform.AnchorMin = icon.RectTransform.AnchorMax = right;
        var amount = Label("RewardAmount", icon.RectTransform, "", 26, new Vector2(58, 0), new Vector2(64, 40), NameColor);
        amount.Align = TextAlign.Left;
        return row.GameObject;
    });

    /// <summary>The controller's editor values: the row template and the medal and reward pictures.</summary>
    public static void Fill(LiveOpsManager live)
    {
        live.tournamentBlockPrefab = Block;
        live.chestSprite = SpriteCatalog.Chest;
        live.rainbowSprite = SpriteCatalog.Rainbow;
        live.bombSprite = SpriteCatalog.Bomb;
        live.hammerSprite = SpriteCatalog.Hammer;
        live.sprite3coins = SpriteCatalog.ThreeCoins;
        live.tournamentMedalSprites = SpriteCatalog.Medals;
    }
}
