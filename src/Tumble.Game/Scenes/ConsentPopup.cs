using System.Numerics;
using Tumble.Game.Services;
using Tumble.Platform;

namespace Tumble.Game.Scenes;

/// <summary>
/// The consent popup, "GDPRCanvas": a canvas of its own over everything, a dark backdrop that
/// swallows presses, and a panel with the greeting, the consent sentence (its links clickable) and
/// the accept button, whose label is drawn twice (a soft shadow under the face).
/// Its labels, in hierarchy order: greeting, sentence, button shadow, button face.
/// </summary>
public static class ConsentPopup
{
    public const string Name = "GDPRCanvas";
    /// <summary>Above the game's canvases and its popups.</summary>
    public const int SortOrder = 500;

    public static readonly Vector2 PanelSize = new(400, 330);
    public static readonly Color TextColor = Color.FromHex("#3B2F5C");
    public static readonly Color ShadowColor = new(0, 0, 0, 0.35f);

    public static readonly Template Template = new(Name, parent =>
    {
        var root = new GameObject(Name, parent);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        // There is no declining: the back key does nothing while the popup waits for the answer.
        root.AddComponent<BackKeyHandler>();
        var scaler = root.AddComponent<CanvasScaler>();
        // The popup sets its own reference resolution when it opens; it follows the width.
        scaler.ReferenceResolution = GDPRManager.ReferenceResolutionFor(720, 1280);
        scaler.MatchWidthOrHeight = 0f;

        var backdrop = Ui.Stretch(new GameObject("Backdrop", root.Transform));
        var dim = backdrop.AddComponent<Image>();
        dim.Sprite = SpriteCatalog.Backdrop;
        dim.Color = new Color(0, 0, 0, 0.6f);

        var panel = Ui.Box(new GameObject("Panel", root.Transform), Vector2.Zero, PanelSize);
        var panelImage = panel.AddComponent<Image>();
        panelImage.Sprite = SpriteCatalog.Panel;
        panelImage.Type = ImageType.Sliced;

        var title = Ui.Label(panel, "Welcome", new Vector2(0, 118), new Vector2(360, 56), 34, TextColor);
        title.Bold = true;
        title.Face = TextFace.Display;

        var sentence = Ui.Label(panel, "Description", new Vector2(0, 14), new Vector2(350, 150), 19, TextColor);
        sentence.RichText = true;
        sentence.MinFontSize = 11;
        // The sentence takes clicks so that its links can open.
        sentence.RaycastTarget = true;
        sentence.GameObject.AddComponent<OpenHyperlinks>();

        var button = Ui.Box(new GameObject("AcceptButton", panel.Transform), new Vector2(0, -112), new Vector2(230, 72));
        var buttonImage = button.AddComponent<Image>();
        buttonImage.Sprite = SpriteCatalog.ButtonGreen;
        buttonImage.Type = ImageType.Sliced;
        button.AddComponent<Button>();
        var shadow = Ui.Label(button, "Shadow", new Vector2(0, -2), new Vector2(210, 56), 28, ShadowColor);
        shadow.Bold = true;
        shadow.Face = TextFace.Display;
        var face = Ui.Label(button, "Label", Vector2.Zero, new Vector2(210, 56), 28, Color.White);
        face.Bold = true;
        face.Face = TextFace.Display;
        return root;
    });
}

/// <summary>Small builders for the service screens' UI trees.</summary>
internal static class Ui
{
    /// <summary>Fills the parent's rect.</summary>
    public static GameObject Stretch(GameObject go)
    {
        var t = go.Transform;
        t.AnchorMin = Vector2.Zero;
        t.AnchorMax = Vector2.One;
        t.SizeDelta = Vector2.Zero;
        t.AnchoredPosition = Vector2.Zero;
        return go;
    }

    /// <summary>A rect of a fixed size, placed from the parent's centre.</summary>
    public static GameObject Box(GameObject go, Vector2 position, Vector2 size)
    {
        var t = go.Transform;
        t.AnchorMin = t.AnchorMax = t.Pivot = new Vector2(0.5f, 0.5f);
        t.SizeDelta = size;
        t.AnchoredPosition = position;
        return go;
    }

    public static Text Label(GameObject parent, string name, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        var go = Box(new GameObject(name, parent.Transform), position, size);
        var text = go.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Color = color;
        text.MinFontSize = Math.Min(text.MinFontSize, fontSize);
        return text;
    }
}
