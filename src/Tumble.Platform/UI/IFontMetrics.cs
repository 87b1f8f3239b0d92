namespace Tumble.Platform;

/// <summary>How wide glyphs are; the window supplies the real font's, headless runs an estimate.</summary>
public interface IFontMetrics
{
    /// <summary>Horizontal advance of one character at a font size (canvas units).</summary>
    float Advance(int codepoint, float size, bool bold);
    /// <summary>Distance between two baselines at a font size.</summary>
    float LineHeight(float size);
    /// <summary>Changes when the metrics change (a font was loaded), so cached layouts are redone.</summary>
    int Revision { get; }
    /// <summary>The metrics of one of the faces; a single-face source answers for both.</summary>
    IFontMetrics ForFace(TextFace face) => this;
}
