namespace Tumble.Platform;

/// <summary>The screen of the running game, in pixels.</summary>
public static class Screen
{
    public static int Width => Engine.Current.ScreenWidth;
    public static int Height => Engine.Current.ScreenHeight;
}
