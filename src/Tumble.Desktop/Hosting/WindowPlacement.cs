using Tumble.Platform;

namespace Tumble.Desktop.Hosting;

/// <summary>Where and how large the window was, as the preferences keep it.</summary>
internal readonly record struct WindowPlacement(int Width, int Height, int X, int Y, bool HasPosition, bool FullScreen)
{
    public const string WidthKey = "windowWidth", HeightKey = "windowHeight", XKey = "windowX", YKey = "windowY", FullScreenKey = "windowFullScreen";
    public const int MinWidth = 90, MinHeight = 160;

    /// <summary>The stored placement; null when none was stored.</summary>
    public static WindowPlacement? Read(PreferencesStore store)
    {
        if (!store.HasKey(WidthKey) || !store.HasKey(HeightKey)) return null;
        bool hasPosition = store.HasKey(XKey) && store.HasKey(YKey);
        return new WindowPlacement(store.GetInt(WidthKey), store.GetInt(HeightKey), store.GetInt(XKey), store.GetInt(YKey),
            hasPosition, store.GetInt(FullScreenKey) == 1);
    }

    public void Write(PreferencesStore store)
    {
        store.SetInt(WidthKey, Width);
        store.SetInt(HeightKey, Height);
        if (HasPosition)
        {
            store.SetInt(XKey, X);
            store.SetInt(YKey, Y);
        }
        else
        {
            store.DeleteKey(XKey);
            store.DeleteKey(YKey);
        }
        if (FullScreen) store.SetInt(FullScreenKey, 1);
        else store.DeleteKey(FullScreenKey);
    }

    /// <summary>The placement in logical pixels, from the display's (positions stay the display's: monitors are placed in them).</summary>
    public WindowPlacement ToLogical(float scale) =>
        this with { Width = (int)MathF.Round(Width / scale), Height = (int)MathF.Round(Height / scale) };

    /// <summary>The placement in the display's pixels, from logical ones.</summary>
    public WindowPlacement ToDisplay(float scale) =>
        this with { Width = (int)MathF.Round(Width * scale), Height = (int)MathF.Round(Height * scale) };

    /// <summary>
    /// The placement to open with on these monitors (position, width, height each): the size
    /// brought into the smallest window allowed and the largest monitor, the position kept only
    /// when the window's title bar would land on a monitor (one unplugged since, or a desktop
    /// that reports no positions, leaves placing it to the desktop).
    /// </summary>
    public WindowPlacement FitTo(IReadOnlyList<(int X, int Y, int Width, int Height)> monitors)
    {
        int maxW = 16384, maxH = 16384;
        if (monitors.Count > 0)
        {
            maxW = Math.Max(MinWidth, monitors.Max(m => m.Width));
            maxH = Math.Max(MinHeight, monitors.Max(m => m.Height));
        }
        int w = Math.Clamp(Width, MinWidth, maxW), h = Math.Clamp(Height, MinHeight, maxH);
        // Some of the top edge (where the title bar is) must be on a monitor to be grabbed.
        const int grip = 40;
        int x = X, y = Y;
        bool onScreen = HasPosition && monitors.Any(m =>
            x + w - grip >= m.X && x + grip <= m.X + m.Width && y >= m.Y && y + grip <= m.Y + m.Height);
        return new WindowPlacement(w, h, onScreen ? X : 0, onScreen ? Y : 0, onScreen, FullScreen);
    }
}

