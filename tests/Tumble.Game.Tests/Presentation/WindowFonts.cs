extern alias desktop;
using desktop::Tumble.Desktop;
using desktop::Tumble.Desktop.Text;
using Tumble.Platform;

namespace Tumble.Game.Tests.Presentation;

/// <summary>
/// The faces the window writes with, found through fontconfig and rasterised by the window's own
/// code, so layout tests measure what a player sees. Both faces must be installed: a test that
/// fell back to one face would say nothing about the other.
/// </summary>
internal static class WindowFonts
{
    private static readonly Lazy<GlyphFont> Loaded = new(() =>
    {
        var log = new StringWriter();
        var font = GlyphFont.LoadSystemFaces(DesktopApp.FontEmPixels, LanguageManager.TextCodepoints(), log)
            ?? throw new InvalidOperationException("no body face: " + log);
        if (font.DisplayFile == null) throw new InvalidOperationException("no display face: " + log);
        font.TakePixels()?.Dispose();
        return font;
    });

    public static IFontMetrics Metrics => Loaded.Value;

    /// <summary>Points an engine's layout at the window's faces.</summary>
    public static void Use(Engine engine) => engine.FontMetrics = Metrics;
}
