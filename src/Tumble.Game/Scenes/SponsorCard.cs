using System.Numerics;
using Tumble.Game.Services;
using Tumble.Platform;

namespace Tumble.Game.Scenes;

/// <summary>
/// The desktop's rewarded video: a full-window card from the game's sponsor with a countdown and a
/// close button. It lies above everything, the consent popup included, and takes every press.
/// </summary>
public static class SponsorCard
{
    public const string Name = "SponsorCard";
    public const int SortOrder = 900;

    public static readonly Color Ink = Color.FromHex("#3B2F5C");

    public static readonly Template Template = new(Name, parent =>
    {
        var root = new GameObject(Name, parent);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        // The card owns the back key while it runs; only its close button ends it early.
        root.AddComponent<BackKeyHandler>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(800, CanvasScaler.ReferenceHeight);
        scaler.MatchWidthOrHeight = 1f;

        var backdrop = Ui.Stretch(new GameObject("Backdrop", root.Transform));
        var dim = backdrop.AddComponent<Image>();
        // Opaque: a video covers the whole window.
        dim.Sprite = SpriteCatalog.White;
        dim.Color = Color.FromHex("#1B1538");

        var panel = Ui.Box(new GameObject("Panel", root.Transform), new Vector2(0, 20), new Vector2(640, 860));
        var panelImage = panel.AddComponent<Image>();
        panelImage.Sprite = SpriteCatalog.Panel;
        panelImage.Type = ImageType.Sliced;

        var caption = Ui.Label(panel, "Caption", new Vector2(0, 360), new Vector2(560, 50), 30, Ink.WithAlpha(0.6f));
        caption.Value = "Sponsored";

        var title = Ui.Label(panel, "Title", new Vector2(0, 280), new Vector2(560, 90), 60, Ink);
        title.Bold = true;
        title.Face = TextFace.Display;
        title.Value = "Thank you!";

        var picture = Ui.Box(new GameObject("Picture", panel.Transform), new Vector2(0, 70), new Vector2(280, 240));
        var pictureImage = picture.AddComponent<Image>();
        pictureImage.Sprite = SpriteCatalog.Chest;
        pictureImage.PreserveAspect = true;

        var body = Ui.Label(panel, "Body", new Vector2(0, -150), new Vector2(540, 170), 34, Ink);
        body.Value = "Tumble stays free thanks to its sponsors. Your reward is on its way.";

        var countdown = Ui.Label(panel, "Countdown", new Vector2(0, -330), new Vector2(540, 70), 40, Ink);
        countdown.Bold = true;
        countdown.Face = TextFace.Display;

        var close = Ui.Box(new GameObject("CloseButton", panel.Transform), new Vector2(290, 400), new Vector2(90, 90));
        var closeImage = close.AddComponent<Image>();
        closeImage.Sprite = SpriteCatalog.ButtonClose;
        var closeButton = close.AddComponent<Button>();

        var view = root.AddComponent<SponsorCardView>();
        view.countdown = countdown;
        view.closeButton = closeButton;
        return root;
    });
}
