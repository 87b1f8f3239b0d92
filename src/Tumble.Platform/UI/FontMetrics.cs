namespace Tumble.Platform;

/// <summary>Which face a label is written in: the rounded display face for titles, counters and
/// buttons, the plain face for running text.</summary>
public enum TextFace { Body, Display }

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

/// <summary>Width estimates of a typical sans-serif face, good enough for headless layout.</summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public static readonly ApproximateFontMetrics Instance = new();

    public float Advance(int codepoint, float size, bool bold)
    {
        float em = codepoint switch
        {
            ' ' => 0.28f,
            'i' or 'l' or 'j' or '!' or '.' or ',' or ':' or ';' or '\'' or '|' => 0.28f,
            'm' or 'w' or 'M' or 'W' => 0.85f,
            >= 'A' and <= 'Z' => 0.68f,
            >= '0' and <= '9' => 0.6f,
            _ => 0.58f,
        };
        return em * size * (bold ? 1.06f : 1f);
    }

    public float LineHeight(float size) => size * 1.2f;
    public int Revision => 0;
}
