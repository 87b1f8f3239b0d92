using System.Numerics;
using Tumble.Platform;

namespace Tumble.Game.Scenes;

/// <summary>Small builders for the authored scenes: rects, pictures, labels, buttons and panels.</summary>
internal static class SceneParts
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A root canvas of the reference height, matching the screen's height.</summary>
    public static GameObject MainCanvas(string name, int sortOrder = 0)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = CanvasScaler.ReferenceFor(Screen.Width, Screen.Height);
        scaler.MatchWidthOrHeight = 1f;
        return go;
    }

    /// <summary>A rect anchored at one point of its parent (the centre unless told).</summary>
    public static RectTransform Rect(string name, RectTransform parent, Vector2 position, Vector2 size,
        Vector2? anchor = null, Vector2? pivot = null)
    {
        var rt = new GameObject(name, parent).Transform;
        rt.AnchorMin = rt.AnchorMax = anchor ?? Centre;
        rt.Pivot = pivot ?? Centre;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A rect covering its parent, less an inset on every side (negative reaches beyond).</summary>
    public static RectTransform Stretch(string name, RectTransform parent, float inset = 0)
    {
        var rt = new GameObject(name, parent).Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return rt;
    }

    public static Image AddImage(RectTransform rt, Sprite sprite, Color? color = null, bool raycast = false)
    {
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color ?? Color.White;
        img.Type = sprite.IsSliced ? ImageType.Sliced : ImageType.Simple;
        img.RaycastTarget = raycast;
        return img;
    }

    public static Image Picture(string name, RectTransform parent, Sprite sprite, Vector2 position, Vector2 size,
        Color? color = null, bool preserveAspect = true, Vector2? anchor = null)
    {
        var img = AddImage(Rect(name, parent, position, size, anchor), sprite, color);
        img.PreserveAspect = preserveAspect && !sprite.IsSliced;
        return img;
    }

    public static Text Label(string name, RectTransform parent, string value, float fontSize, Vector2 position, Vector2 size,
        Color? color = null, bool bold = true, Vector2? anchor = null)
    {
        var text = Rect(name, parent, position, size, anchor).GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Bold = bold;
        // Bold labels are the titles, counters and buttons; plain ones are running text.
        text.Face = bold ? TextFace.Display : TextFace.Body;
        text.Color = color ?? Color.White;
        return text;
    }

    public static Button Button(string name, RectTransform parent, Sprite sprite, Vector2 position, Vector2 size,
        string? label = null, float fontSize = 44, Vector2? anchor = null)
    {
        var rt = Rect(name, parent, position, size, anchor);
        AddImage(rt, sprite, raycast: true);
        var button = rt.GameObject.AddComponent<Button>();
        if (label != null) Label("Label", rt, label, fontSize, Vector2.Zero, size - new Vector2(30, 20));
        return button;
    }

    /// <summary>A full-screen panel: a darkening backdrop that takes presses, with its popup as first child.</summary>
    public static (GameObject panel, RectTransform popup) Panel(string name, RectTransform canvas, Vector2 popupSize, string? title)
    {
        var root = Stretch(name, canvas);
        AddImage(root, SpriteCatalog.Backdrop, BoardLayout.Backdrop, raycast: true);
        var popup = Rect("Popup", root, Vector2.Zero, popupSize);
        AddImage(popup, SpriteCatalog.Panel, raycast: true);
        if (title != null)
        {
            var header = Rect("Header", popup, new Vector2(0, popupSize.Y / 2 - 10), new Vector2(popupSize.X - 90, 120));
            AddImage(header, SpriteCatalog.PanelHeader);
        }
        return (root.GameObject, popup);
    }

    /// <summary>
    /// The title label on a popup's header. The close button sits on the ribbon's right end, its
    /// left edge 75 in from the panel's: the title keeps 10 clear of it, on both sides so that it
    /// stays centred.
    /// </summary>
    public static Text Title(RectTransform popup, string value) =>
        Label("Title", popup, value, 54, new Vector2(0, popup.SizeDelta.Y / 2 - 10), new Vector2(popup.SizeDelta.X - 170, 90));
}
