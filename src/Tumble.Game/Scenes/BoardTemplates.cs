using System.Numerics;
using Tumble.Platform;

namespace Tumble.Game.Scenes;

/// <summary>The templates the board copies: a tile, a piece, a goal counter and a puff.</summary>
public static class BoardTemplates
{
    /// <summary>A checkerboard tile, placed by its bottom-left corner.</summary>
    public static readonly Template Cell = new("Cell", parent =>
    {
        var rt = SceneParts.Rect("Cell", parent!, Vector2.Zero, new Vector2(128, 128), Vector2.Zero, Vector2.Zero);
        SceneParts.AddImage(rt, SpriteCatalog.CellTile);
        return rt.GameObject;
    });

    /// <summary>A piece: a root rect without a picture whose first child is the picture.</summary>
    public static readonly Template Piece = new("Cube", parent =>
    {
        var root = SceneParts.Rect("Cube", parent!, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        SceneParts.Picture("Picture", root, SpriteCatalog.Cubes[0], Vector2.Zero, new Vector2(128, 147));
        return root.GameObject;
    });

    /// <summary>A goal counter: its picture, the count under it, and a check mark for when it is done.</summary>
    public static readonly Template GoalCounter = new("Target", parent =>
    {
        var root = SceneParts.Rect("Target", parent!, Vector2.Zero, BoardLayout.TargetSize);
        SceneParts.AddImage(root, SpriteCatalog.TargetFrame);
        var target = root.GameObject.AddComponent<TargetObject>();
        target.img = SceneParts.Picture("Picture", root, SpriteCatalog.Cubes[0], BoardLayout.TargetPicturePosition, BoardLayout.TargetPictureSize);
        target.rectImg = target.img.RectTransform;
        target.text = SceneParts.Label("Count", root, "0", 38, BoardLayout.TargetLabelPosition, BoardLayout.TargetLabelSize, BoardLayout.CounterText);
        target.checkImg = SceneParts.Picture("Check", root, SpriteCatalog.Check, BoardLayout.TargetLabelPosition, BoardLayout.TargetCheckSize);
        target.checkImg.Enabled = false;
        return root.GameObject;
    });

    /// <summary>A puff of smoke; hidden until shown, it hides itself again when its particles are gone.</summary>
    public static readonly Template Puff = new("Poof", parent =>
    {
        var rt = SceneParts.Rect("Poof", parent!, Vector2.Zero, Vector2.Zero);
        var particle = rt.GameObject.AddComponent<UIParticle>();
        particle.Sprite = SpriteCatalog.Puff;
        particle.Count = 9;
        particle.Lifetime = 0.55f;
        // The board sets the scale to 60 for a puff the size of a piece.
        particle.Speed = 230f / 60f;
        particle.ParticleSize = 44f / 60f;
        particle.Scale = 60f;
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    });
}
