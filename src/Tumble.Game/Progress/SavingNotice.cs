using System.Numerics;
using Tumble.Game.Scenes;
using Tumble.Platform;

namespace Tumble.Game;

/// <summary>
/// A small band over the map and the board saying that the player's progress is not being
/// saved (the disk is full, the folder cannot be written, the stored file cannot be read). It
/// shows once when saving starts to fail, for a few seconds, and not again until a save has
/// succeeded and another fails: a player is told, not nagged; the window's title keeps saying so.
/// It takes no presses.
/// </summary>
public sealed class SavingNotice : Behaviour
{
    public const string ObjectName = "SavingNotice";
    /// <summary>Above the popups and the consent popup, below the sponsor's card.</summary>
    public const int SortOrder = 800;
    public const float ShowSeconds = 6f;
    private const float FadeSeconds = 0.5f;

    // One spell of failing saves is told once, across scenes: whether it was, and how long the band still shows.
    private static bool toldThisSpell;
    private static float secondsLeft;

    public Image band = null!;
    public Text label = null!;

    internal static void ResetStatics()
    {
        toldThisSpell = false;
        secondsLeft = 0;
    }

    /// <summary>Gives every scene the engine loads its band, hidden.</summary>
    public static void Register(Engine engine)
    {
        engine.Scenes.ActiveSceneChanged += (_, scene) =>
        {
            if (!scene.RootObjects.Any(r => r.Name == ObjectName)) Build();
        };
    }

    /// <summary>Whether the band is on the screen now.</summary>
    public bool Showing => band.GameObject.ActiveSelf;

    private static void Build()
    {
        var root = SceneParts.MainCanvas(ObjectName, SortOrder);
        // Along the bottom edge, over the board's boosters and the map's foot: every panel either
        // opens over keeps its title and buttons clear of it (the tallest reach down to 1160 of 1280).
        var rt = SceneParts.Rect("Band", root.Transform, new Vector2(0, 50), new Vector2(700, 84), anchor: new Vector2(0.5f, 0f));
        var band = SceneParts.AddImage(rt, SpriteCatalog.Message, Color.FromHex("#5A1E2E"));
        var label = SceneParts.Label("Text", rt, "", 30, Vector2.Zero, new Vector2(660, 76), Color.White);
        label.RaycastTarget = false;
        var notice = root.AddComponent<SavingNotice>();
        notice.band = band;
        notice.label = label;
        rt.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        var reason = Engine.Current.Prefs?.NotSavingReason;
        if (reason == null)
        {
            // Saved again: the next failure is news.
            toldThisSpell = false;
            secondsLeft = 0;
        }
        else if (!toldThisSpell)
        {
            toldThisSpell = true;
            secondsLeft = ShowSeconds;
        }
        else if (secondsLeft > 0)
            secondsLeft -= Time.DeltaTime;

        bool show = secondsLeft > 0;
        if (band.GameObject.ActiveSelf != show) band.GameObject.SetActive(show);
        if (!show) return;
        if (label.Value.Length == 0)
            label.Value = LanguageManager.instance?.notSaving.Value ?? "Progress is not being saved";
        float alpha = Math.Clamp(secondsLeft / FadeSeconds, 0f, 1f);
        if (band.Color.A != alpha)
        {
            band.Color = band.Color.WithAlpha(alpha);
            label.Color = label.Color.WithAlpha(alpha);
        }
    }
}
