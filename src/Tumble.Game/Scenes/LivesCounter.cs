using System.Numerics;
using Tumble.Platform;
using static Tumble.Game.Scenes.SceneParts;

namespace Tumble.Game.Scenes;

/// <summary>
/// The lives counter for the map's top bar: a heart with the life count on it and, beside it, the
/// time to the next life. The whole counter is one button that opens the lives popup.
/// </summary>
public static class LivesCounter
{
    public const string Name = "LifeMenu";
    public static readonly Vector2 Size = new(270, 100);
    public static readonly Vector2 HeartSize = new(104, 96);

    public static readonly Template Template = new(Name, parent =>
    {
        var root = Rect(Name, parent!, Vector2.Zero, Size);
        // The band carries the timer; the heart overlaps its left end.
        var band = Rect("Band", root, new Vector2(30, -4), new Vector2(210, 70));
        AddImage(band, SpriteCatalog.Message, raycast: true);
        var timer = Label("Timer", band, "", 34, new Vector2(18, 0), new Vector2(160, 56));
        var heart = Picture("Heart", root, SpriteCatalog.Heart, new Vector2(-Size.X / 2 + HeartSize.X / 2, 0), HeartSize);
        heart.RaycastTarget = true;
        var count = Label("Count", heart.RectTransform, "", 44, new Vector2(0, 3), new Vector2(80, 60));

        var menu = root.GameObject.AddComponent<LifeMenu>();
        menu.lifeCountTxt = count;
        menu.timerTxt = timer;
        menu.canvasTrans = parent?.Root;
        menu.lifePopupPrefab = LivesPopup.Template;
        root.GameObject.AddComponent<Button>().OnClick.AddListener(menu.OpenLifePopup);
        return root.GameObject;
    });

    /// <summary>Puts the counter at <paramref name="position"/> in <paramref name="parent"/>; its popup opens on the parent's canvas.</summary>
    public static LifeMenu Place(RectTransform parent, Vector2 position, Vector2? anchor = null)
    {
        var go = EngineObject.Instantiate(Template, parent);
        go.Transform.AnchorMin = go.Transform.AnchorMax = anchor ?? Centre;
        go.Transform.AnchoredPosition = position;
        return go.GetComponent<LifeMenu>()!;
    }
}
