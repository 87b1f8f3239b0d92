/*
 * Estimates text widths from a fixed table of character classes scaled by font size, with no font
 * loaded and no mutable state.
 */
namespace Tumble.Platform;

/// <summary>Width estimates of a typical sans-serif face, good enough for headless layout.</summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public static readonly ApproximateFontMetrics Instance = new();

    public float Advance(int codepoint, float size, bool bold)
    {
        // The first matching arm wins, so 'M' takes 0.85 before the capital range is tried; a bold
        // 'A' at size 100 gives 0.68 * 100 * 1.06 = 72.08.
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
