using Tumble.Platform;

namespace Tumble.Game;

/// <summary>
/// One localised text, known by its key in the string tables. Its value follows the current
/// language of the running game; a text the language lacks comes from English.
/// </summary>
public sealed class LocalizedString
{
    public LocalizedString(string key) => Key = key;

    public string Key { get; }

    /// <summary>The text in the current language.</summary>
    public string Value => Engine.Current.Localization.Get(Key);

    public override string ToString() => Value;

    public static implicit operator string(LocalizedString s) => s.Value;
}
