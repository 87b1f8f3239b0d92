namespace Tumble.Platform;

/// <summary>The screen of the running game, in pixels.</summary>
public static class Screen
{
    public static int Width => Engine.Current.ScreenWidth;
    public static int Height => Engine.Current.ScreenHeight;

    /// <summary>
    /// A distance in game pixels rounded to whole pixels of the player's screen. A small motion
    /// in such steps looks the same, and the window need not draw a frame whose step did not change.
    /// </summary>
    public static float WholePixels(float distance)
    {
        float k = Engine.Current.PixelScale;
        return k > 0 ? MathF.Round(distance * k) / k : distance;
    }
}
