/*
 * Copies raylib's font into a GlyphFont and a premultiplied texture of its own, which
 * FontUpload.Of draws without a shader.
 */
using Raylib_cs;

namespace Tumble.Desktop.Text;

/// <summary>raylib's built-in bitmap font, for machines without a usable system font.</summary>
internal static unsafe class DefaultFont
{
    public static (GlyphFont Font, Texture2D Texture) Load()
    {
        var f = Raylib.GetFontDefault();
        var glyphs = new Dictionary<int, Glyph>(f.GlyphCount);
        float em = f.BaseSize;
        for (int i = 0; i < f.GlyphCount; i++)
        {
            var g = f.Glyphs[i];
            var r = f.Recs[i];
            // Glyphs without an advance use their width, plus a tenth of an em as spacing: width 5
            // at em 10 gives 6.
            float adv = (g.AdvanceX == 0 ? r.Width : g.AdvanceX) + em / 10f;
            // OffsetY runs down from the line's top, Top up from the baseline, so 0.9 must match
            // the ascent passed below.
            glyphs[g.Value] = new Glyph((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, g.OffsetX, em * 0.9f - g.OffsetY, adv);
        }
        // Its texture is straight alpha; the renderer works premultiplied.
        var img = Raylib.LoadImageFromTexture(f.Texture);
        Raylib.ImageAlphaPremultiply(ref img);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        // The font has no SourceFile, so FontFallback.Poll never extends it.
        var font = GlyphFont.FromGlyphs("raylib default", em, 0.9f, 1.2f, glyphs, tex.Width, tex.Height);
        return (font, tex);
    }
}
