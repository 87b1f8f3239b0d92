using Raylib_cs;

namespace Tumble.Desktop.Hosting;

/// <summary>
/// Reads one drawn frame back from the window, for screenshots and the window tests: asked for
/// before a frame, taken while that frame is on the back buffer, handed out once.
/// </summary>
internal sealed unsafe class FrameCapture
{
    private byte[]? _pixels;
    private int _width, _height;

    /// <summary>The next frame is to be drawn and read back.</summary>
    public bool Requested { get; private set; }

    public void Request() => Requested = true;

    /// <summary>Reads the back buffer, if a capture was asked for; call after drawing, before the swap.</summary>
    public void TakeIfRequested()
    {
        if (!Requested) return;
        Requested = false;
        // The frame buffer's own size: raylib's screen image multiplies the window by the
        // desktop's scale, which on a scaled desktop reads past the frame.
        _width = Math.Max(1, Raylib.GetRenderWidth());
        _height = Math.Max(1, Raylib.GetRenderHeight());
        byte* rows = Rlgl.ReadScreenPixels(_width, _height);
        _pixels = new byte[_width * _height * 4];
        new ReadOnlySpan<byte>(rows, _pixels.Length).CopyTo(_pixels);
        Raylib.MemFree(rows);
    }

    /// <summary>The captured frame as RGBA rows from the top, with its size; null when none was taken.</summary>
    public byte[]? Take(out int width, out int height)
    {
        width = _width;
        height = _height;
        var p = _pixels;
        _pixels = null;
        return p;
    }
}
