using Raylib_cs;
using SkiaSharp;

namespace Tumble.Desktop.Hosting;

/// <summary>
/// The game's icon on its window, at every size the package ships, so a task bar or a window
/// switcher shows the heart cube rather than a blank. The pictures are painted on another core
/// once the first frame is on screen, and set on the window's thread when they are ready.
/// </summary>
internal sealed class WindowIcon
{
    private Task<(int Size, byte[] Rgba)[]>? _painting;
    private bool _set;

    /// <summary>Starts painting the icon's sizes on another thread.</summary>
    public void Start() => _painting ??= Task.Run(PaintAll);

    /// <summary>On the window's thread: sets the icon once it is painted. True once it is on the window.</summary>
    public unsafe bool TrySet(TextWriter log)
    {
        if (_set || _painting is not { IsCompleted: true } painting) return _set;
        _set = true;
        if (!painting.IsCompletedSuccessfully)
        {
            log.WriteLine($"window: no icon ({painting.Exception?.GetBaseException().Message})");
            return false;
        }
        var icons = painting.Result;
        var images = new Image[icons.Length];
        var pins = new System.Runtime.InteropServices.GCHandle[icons.Length];
        try
        {
            for (int i = 0; i < icons.Length; i++)
            {
                pins[i] = System.Runtime.InteropServices.GCHandle.Alloc(icons[i].Rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = new Image
                {
                    Data = (void*)pins[i].AddrOfPinnedObject(),
                    Width = icons[i].Size,
                    Height = icons[i].Size,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            // The window library copies the pixels into the window's property at once.
            fixed (Image* first = images) Raylib.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var pin in pins)
                if (pin.IsAllocated) pin.Free();
        }
        return true;
    }

    /// <summary>Lets a painting still going finish before the process ends: the drawing library
    /// torn down under a thread still painting could crash on the way out.</summary>
    public void Finish()
    {
        try { _painting?.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { } // only the icon is lost
    }

    /// <summary>Every shipped size as straight (not premultiplied) RGBA rows from the top, as the window property wants them.</summary>
    internal static (int Size, byte[] Rgba)[] PaintAll()
    {
        var sizes = Art.AppIcon.Sizes;
        var result = new (int, byte[])[sizes.Length];
        for (int i = 0; i < sizes.Length; i++)
        {
            int size = sizes[i];
            using var bmp = Art.AppIcon.Paint(size);
            var rgba = new byte[size * size * 4];
            var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            unsafe
            {
                fixed (byte* p = rgba)
                    if (!bmp.PeekPixels().ReadPixels(info, (nint)p, size * 4, 0, 0)) throw new InvalidOperationException($"the {size}-pixel icon could not be read");
            }
            result[i] = (size, rgba);
        }
        return result;
    }
}
