using System.Numerics;
using Tumble.Platform;
using static Tumble.Game.Scenes.SceneParts;

namespace Tumble.Game.Scenes;

/// <summary>The first level's pointing hand.</summary>
public static class TutorialHand
{
    /// <summary>
    /// The hand lives in a layer over the pieces with the pieces' own origin (the grid's bottom-left
    /// corner), so a piece's anchored position is where the hand points, on every screen size. The
    /// root is placed at the fingertip; its first child, the picture, is what pulses.
    /// </summary>
    public static void Build(GameManager gm)
    {
        var layer = Rect("TutorialLayer", gm.gridRect, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var hand = Rect("TutorialHand", layer, Vector2.Zero, Vector2.Zero);
        var size = new Vector2(SpriteCatalog.TutorialHand.Width, SpriteCatalog.TutorialHand.Height);
        // The fingertip is near the picture's top-left corner; the picture hangs below and right of it.
        var picture = Picture("Picture", hand, SpriteCatalog.TutorialHand, new Vector2(-18, 12), size);
        picture.RectTransform.Pivot = new Vector2(0.2f, 0.95f);
        gm.tutoHand = hand;
    }
}
