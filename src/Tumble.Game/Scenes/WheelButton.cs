using System.Numerics;
using Tumble.Platform;
using static Tumble.Game.Scenes.SceneParts;

namespace Tumble.Game.Scenes;

/// <summary>
/// The map's reward wheel button: the wheel on a tile that turns green when the wheel is ready,
/// with the time left (or the ready label) under it.
/// </summary>
public static class WheelButton
{
    public const string Name = "DailySpinButton";
    public static readonly Vector2 Size = new(160, 180);

    private static readonly Color ReadyText = Color.FromHex("#7CE04A");

    public static readonly Template Template = new(Name, parent =>
    {
        var root = Rect(Name, parent!, Vector2.Zero, Size);
        var tile = AddImage(Rect("Tile", root, new Vector2(0, 22), new Vector2(132, 132)), SpriteCatalog.BoosterSlot, raycast: true);
        Picture("Wheel", tile.RectTransform, SpriteCatalog.WheelIcon, new Vector2(0, 3), new Vector2(104, 104));
        var band = Rect("Band", root, new Vector2(0, -62), new Vector2(160, 52));
        AddImage(band, SpriteCatalog.Message);
        Label("CountDown", band, "", 28, Vector2.Zero, new Vector2(140, 44));
        // A lighter green than the button's ready tint: small letters on the dark band need 4.5 : 1.
        Label("Ready", band, "", 28, Vector2.Zero, new Vector2(140, 44), ReadyText);
        root.GameObject.AddComponent<Button>();
        return root.GameObject;
    });

    /// <summary>Puts the button on the map at <paramref name="position"/> in <paramref name="parent"/> and hands it to the map controller.</summary>
    public static GameObject Place(MenuManager mm, RectTransform parent, Vector2 position, Vector2? anchor = null)
    {
        var go = EngineObject.Instantiate(Template, parent);
        go.Transform.AnchorMin = go.Transform.AnchorMax = anchor ?? Centre;
        go.Transform.AnchoredPosition = position;
        var labels = go.GetComponentsInChildren<Text>(true);
        mm.dailyCountDownText = labels.Single(t => t.Name == "CountDown");
        mm.dailyReadyText = labels.Single(t => t.Name == "Ready");
        mm.dailyCountdownImage = go.Transform.GetChild(0).GetComponent<Image>();
        mm.dailySpinPrefab = WheelWindow.Template;
        mm.canvasUITrans = parent.Root;
        go.GetComponent<Button>()!.OnClick.AddListener(mm.OpenDailySpin);
        return go;
    }
}
