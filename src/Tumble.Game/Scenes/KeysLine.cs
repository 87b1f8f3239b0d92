using System.Numerics;
using Tumble.Platform;
using static Tumble.Game.Scenes.SceneParts;

namespace Tumble.Game.Scenes;

/// <summary>
/// A label that follows the current language by itself: the settings panels' short line on the
/// keys and the gamepad's buttons, and the map's settings title.
/// </summary>
public sealed class KeysLine : Behaviour
{
    public const string TextKey = nameof(LanguageManager.keysHelp);
    private static readonly LocalizedString Line = new(TextKey);
    private static readonly LocalizedString SettingsTitle = new(nameof(LanguageManager.settingsTitle));
    private LocalizedString _line = Line;
    private Text _label = null!;

    /// <summary>The line's height: the keys and the gamepad's buttons, two rows of up to two lines each.</summary>
    public const float Height = 124;

    /// <summary>Adds the line to a panel, centred at <paramref name="position"/>.</summary>
    public static Text Add(RectTransform popup, Vector2 position, float width) =>
        Follow(Label("Keys", popup, "", 24, position, new Vector2(width, Height), BoardLayout.PopupText), Line);

    /// <summary>The title "Settings" on a panel's header.</summary>
    public static Text AddSettingsTitle(RectTransform popup) => Follow(Title(popup, ""), SettingsTitle);

    /// <summary>Makes any label follow the text of <paramref name="key"/> in the current language.</summary>
    public static Text Follow(Text label, string key) => Follow(label, new LocalizedString(key));

    private static Text Follow(Text label, LocalizedString line)
    {
        var follower = label.GameObject.AddComponent<KeysLine>();
        follower._label = label;
        follower._line = line;
        label.Value = line.Value;
        return label;
    }

    // The language may change while the panel exists; the table hands out the same string
    // while it does not, so this costs a comparison a frame.
    protected override void Update()
    {
        var text = _line.Value;
        if (!ReferenceEquals(text, _label.Value)) _label.Value = text;
    }
}
