using System.Numerics;
using Tumble.Platform;
using static Tumble.Game.Scenes.SceneParts;

namespace Tumble.Game.Scenes;

/// <summary>The settings panels' short line on the keys, in the current language.</summary>
public sealed class KeysLine : Behaviour
{
    public const string TextKey = nameof(LanguageManager.keysHelp);
    private static readonly LocalizedString Line = new(TextKey);
    private Text _label = null!;

    /// <summary>Adds the line to a panel, centred at <paramref name="position"/>.</summary>
    public static Text Add(RectTransform popup, Vector2 position, float width)
    {
        var label = Label("Keys", popup, "", 24, position, new Vector2(width, 56), BoardLayout.PopupText);
        label.GameObject.AddComponent<KeysLine>()._label = label;
        label.Value = Line.Value;
        return label;
    }

    // The language may change while the panel exists; the table hands out the same string
    // while it does not, so this costs a comparison a frame.
    protected override void Update()
    {
        var text = Line.Value;
        if (!ReferenceEquals(text, _label.Value)) _label.Value = text;
    }
}
