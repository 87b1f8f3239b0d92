using Raylib_cs;

namespace Tumble.Desktop.Text;

/// <summary>A face on the graphics card: its metrics, its glyph texture and the shader that draws it.</summary>
internal readonly record struct FontUpload(GlyphFont Font, Texture2D Texture, Shader? Shader)
{
    /// <summary>
    /// Uploads a face rasterised earlier (off the main thread); without one, raylib's own font
    /// stands in, and that is logged. Needs the window's GL context. The pixels are freed once up,
    /// unless <paramref name="keepPixels"/> (they are still to be kept for the next start).
    /// </summary>
    public static FontUpload Of(GlyphFont? font, TextWriter log, bool keepPixels = false)
    {
        using var chain = keepPixels ? null : font?.TakePixels();
        return Of(font, chain ?? font?.Pixels, log);
    }

    private static FontUpload Of(GlyphFont? font, TextureChain? chain, TextWriter log)
    {
        if (font == null || chain == null)
        {
            log.WriteLine("font: no usable system font found through fontconfig; using raylib's built-in font");
            var (fallback, tex) = DefaultFont.Load();
            return new FontUpload(fallback, tex, null);
        }
        // One byte a pixel, turned into premultiplied white by a small shader; without the
        // shader the atlas goes up as grey-alpha, twice the size.
        var shader = TextShader.Load();
        if (shader != null) return new FontUpload(font, Upload(chain, PixelFormat.UncompressedGrayscale), shader);
        using var ga = chain.ToGreyAlpha();
        return new FontUpload(font, Upload(ga, PixelFormat.UncompressedGrayAlpha), null);
    }

    private static unsafe Texture2D Upload(TextureChain chain, PixelFormat format)
    {
        uint id = Rlgl.LoadTexture(chain.Data, chain.Width, chain.Height, format, chain.Levels);
        var tex = new Texture2D { Id = id, Width = chain.Width, Height = chain.Height, Mipmaps = chain.Levels, Format = format };
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }
}
