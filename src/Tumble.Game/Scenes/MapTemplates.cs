using System.Numerics;
using Tumble.Platform;
using static Tumble.Game.Scenes.SceneParts;

namespace Tumble.Game.Scenes;

/// <summary>
/// What the map copies: a map block (its picture and four flag layouts, one per map picture), a
/// level button, and a goal tile of the start-level popup.
/// </summary>
public static class MapTemplates
{
    /// <summary>
    /// A map block: the picture on the root, then the flag layouts 0 to 3. Every layout is anchored
    /// at the block's bottom-left corner and holds one flag per level, in level order, at the spots
    /// <see cref="MapLayout"/> gives in the picture's own units (x from the picture's left edge,
    /// y up from its bottom edge); the map scales them to the screen when it builds the blocks.
    /// </summary>
    public static readonly Template MapBlock = new("MapBlock", parent =>
    {
        var root = Rect("MapBlock", parent!, Vector2.Zero, new Vector2(MapLayout.Width, MapLayout.Height), Vector2.Zero, Vector2.Zero);
        AddImage(root, SpriteCatalog.Maps[0]);
        for (int layout = 0; layout < MapLayout.PictureCount; layout++)
        {
            var flags = Rect("FlagLayout" + layout, root, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            var spots = MapLayout.FlagPositions(layout);
            for (int i = 0; i < spots.Count; i++)
                Rect("Flag" + i, flags, spots[i], Vector2.Zero, Vector2.Zero);
        }
        return root.GameObject;
    });

    /// <summary>
    /// A level button: a press area, the base with the level number on it, and the star row under
    /// the base. Images in hierarchy order: press area, base, stars; the first label is the number.
    /// </summary>
    public static readonly Template LevelButton = new("LevelButton", parent =>
    {
        var root = Rect("LevelButton", parent!, Vector2.Zero, MenuLayout.LevelButtonSize);
        // The press area is invisible: the base shows the button.
        AddImage(root, SpriteCatalog.White, Color.Clear, raycast: true);
        root.GameObject.AddComponent<Button>();
        var bases = Picture("Base", root, SpriteCatalog.LevelDone, Vector2.Zero, MenuLayout.LevelBaseSize);
        // A long number shrinks to fit rather than breaking onto a second line.
        Label("Number", bases.RectTransform, "1", MenuLayout.LevelNumberFontSize, MenuLayout.LevelNumberOffset,
            MenuLayout.LevelNumberSize, MenuLayout.LevelNumberColor).Wrap = false;
        Picture("Stars", root, SpriteCatalog.ThreeStars, MenuLayout.StarsPosition,
            new Vector2(SpriteCatalog.ThreeStars.Width, SpriteCatalog.ThreeStars.Height));
        return root.GameObject;
    });

    /// <summary>A goal of the start-level popup: the goal's picture over its count.</summary>
    public static readonly Template GoalTile = new("Target", parent =>
    {
        var root = Rect("Target", parent!, Vector2.Zero, MenuLayout.GoalTileSize);
        AddImage(root, SpriteCatalog.TargetFrame);
        Picture("Picture", root, SpriteCatalog.Cubes[0], MenuLayout.GoalPicturePosition, MenuLayout.GoalPictureSize);
        Label("Count", root, "0", 34, MenuLayout.GoalCountPosition, MenuLayout.GoalCountSize, BoardLayout.CounterText);
        return root.GameObject;
    });
}
