using System.Runtime.InteropServices;

namespace Tumble.Desktop.Text;

/// <summary>
/// A texture's pixels with every mipmap level after it, down to 1 × 1, in one block of native
/// memory, as the graphics library uploads them in one call. Made on the CPU because a software
/// renderer builds mipmaps slowly, and freed as soon as the card has them.
/// </summary>
internal sealed unsafe class TextureChain : IDisposable
{
    private TextureChain(byte* data, int width, int height, int levels, int bytesPerPixel)
    {
        Data = data;
        Width = width;
        Height = height;
        Levels = levels;
        BytesPerPixel = bytesPerPixel;
    }

    public byte* Data { get; private set; }
    public int Width { get; }
    public int Height { get; }
    public int Levels { get; }
    public int BytesPerPixel { get; }

    /// <summary>Every level's bytes, the first level first.</summary>
    public Span<byte> Bytes => new(Data, checked((int)(Count(Width, Height).Pixels * BytesPerPixel)));

    /// <summary>The bytes a one-byte-a-pixel chain of this size holds.</summary>
    public static long CoverageBytes(int width, int height) => Count(width, height).Pixels;

    private static (int Levels, long Pixels) Count(int width, int height)
    {
        int levels = 1;
        long total = (long)width * height;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h;
        }
        return (levels, total);
    }

    /// <summary>A cleared one-byte-a-pixel chain; level 0 is drawn into, then <see cref="BuildMipmaps"/>.</summary>
    public static TextureChain Coverage(int width, int height)
    {
        var (levels, pixels) = Count(width, height);
        var data = (byte*)NativeMemory.AllocZeroed((nuint)pixels);
        return new TextureChain(data, width, height, levels, 1);
    }

    /// <summary>Each level after the first averages 2 × 2 pixels of the one before.</summary>
    public void BuildMipmaps()
    {
        byte* prev = Data;
        int pw = Width, ph = Height;
        byte* next = Data + (long)Width * Height;
        for (int l = 1; l < Levels; l++)
        {
            int w = Math.Max(1, pw / 2), h = Math.Max(1, ph / 2);
            for (int y = 0; y < h; y++)
            {
                byte* r0 = prev + (long)Math.Min(ph - 1, 2 * y) * pw;
                byte* r1 = prev + (long)Math.Min(ph - 1, 2 * y + 1) * pw;
                byte* o = next + (long)y * w;
                for (int x = 0; x < w; x++)
                {
                    int x0 = Math.Min(pw - 1, 2 * x), x1 = Math.Min(pw - 1, 2 * x + 1);
                    o[x] = (byte)((r0[x0] + r0[x1] + r1[x0] + r1[x1] + 2) >> 2);
                }
            }
            prev = next;
            next += (long)w * h;
            pw = w;
            ph = h;
        }
    }

    /// <summary>The same chain as premultiplied white grey-alpha, for drawing without the text shader.</summary>
    public TextureChain ToGreyAlpha()
    {
        var (_, pixels) = Count(Width, Height);
        var data = (byte*)NativeMemory.Alloc((nuint)(pixels * 2));
        for (long i = 0; i < pixels; i++) { data[2 * i] = Data[i]; data[2 * i + 1] = Data[i]; }
        return new TextureChain(data, Width, Height, Levels, 2);
    }

    public void Dispose()
    {
        if (Data != null) NativeMemory.Free(Data);
        Data = null;
    }
}
