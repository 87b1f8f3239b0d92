/*
 * Builds the rate prompt on the canvas and ties it to a RateManager on its root. The manager is
 * added before the star buttons because their press handlers capture it, and its fields are filled
 * once the widgets exist. At the end the prompt and the game manager hold references to each
 * other.
 */
using System.Numerics;
using Tumble.Platform;
using static Tumble.Game.Scenes.SceneParts;

namespace Tumble.Game.Scenes;

/// <summary>
/// The rate prompt: its own image is the backdrop, its first child the panel. The first label under
/// it is the question and the second the rate button's; five star buttons, then rate and close.
/// </summary>
public static class RatePrompt
{
    public static readonly Vector2 Size = new(620, 600);
    private static readonly Vector2 StarSize = new(100, 96);

    public static void Build(GameManager gm, RectTransform canvas)
    {
        var root = Stretch("RatePrompt", canvas);
        AddImage(root, SpriteCatalog.White, BoardLayout.Backdrop, raycast: true);
        var panel = Rect("Popup", root, Vector2.Zero, Size);
        AddImage(panel, SpriteCatalog.Panel, raycast: true);
        var header = Rect("Header", panel, new Vector2(0, Size.Y / 2 - 10), new Vector2(360, 120));
        AddImage(header, SpriteCatalog.PanelHeader);
        Picture("Heart", header, SpriteCatalog.Heart, Vector2.Zero, new Vector2(90, 84));

        // The question must be created before the rate button to stay the first label. The header
        // holds a picture and the stars carry no text, so neither disturbs that count.
        Label("Question", panel, "Enjoying the game? Tell us with a rating!", 40, new Vector2(0, 140), new Vector2(540, 150), BoardLayout.PopupText);

        var stars = Rect("Stars", panel, new Vector2(0, 0), new Vector2(540, 110));
        var prompt = root.GameObject.AddComponent<RateManager>();
        for (int i = 0; i < 5; i++)
        {
            // Each handler needs its own copy: the loop variable is shared, and captured directly
            // it would read 5 for every star. For i = 0 this gives star 1 at x -212, for i = 4
            // star 5 at x 212.
            int amount = i + 1;
            Button("Star" + amount, stars, SpriteCatalog.StarEmpty, new Vector2((i - 2) * 106f, 0), StarSize)
                .OnClick.AddListener(() => prompt.PressStar(amount));
        }

        var rate = Button("Rate", panel, SpriteCatalog.ButtonGreen, new Vector2(0, -170), BoardLayout.PopupButtonSize, "Rate");
        rate.OnClick.AddListener(prompt.Rate);
        Button("Close", panel, SpriteCatalog.ButtonClose, new Vector2(Size.X / 2 - 30, Size.Y / 2 - 20), new Vector2(90, 90))
            .OnClick.AddListener(prompt.CloseRateContainer);

        prompt.starContainer = stars;
        prompt.rateBtn = rate.GameObject;
        prompt.emptySprite = SpriteCatalog.StarEmpty;
        prompt.fullSprite = SpriteCatalog.StarFull;
        prompt.gm = gm;
        gm.rateManager = prompt;
    }
}
