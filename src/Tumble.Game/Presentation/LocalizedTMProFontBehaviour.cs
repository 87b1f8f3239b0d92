using Tumble.Platform;

namespace Tumble.Game;

/// <summary>
/// Gives the text label on its object the font of the current language, and follows later
/// changes of language while it is enabled. A language without a font of its own uses the
/// English one, and without that the default face.
/// </summary>
public sealed class LocalizedTMProFontBehaviour : Behaviour
{
    /// <summary>Font asset per language code, as the scene authors it.</summary>
    public Dictionary<string, string> fonts = new(StringComparer.OrdinalIgnoreCase);

    private Localization? _localization;

    protected override void OnEnable()
    {
        _localization = Engine.Current.Localization;
        _localization.LanguageChanged += Apply;
        Apply();
    }

    protected override void OnDisable()
    {
        if (_localization != null) _localization.LanguageChanged -= Apply;
        _localization = null;
    }

    private void Apply()
    {
        if (_localization == null || !IsAlive) return;
        var label = GetComponent<Text>();
        if (label == null) return;
        label.Font = fonts.TryGetValue(_localization.CurrentLanguage, out var f) ? f
            : fonts.TryGetValue(Localization.Fallback, out var en) ? en
            : "";
    }
}
