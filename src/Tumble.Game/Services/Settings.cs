namespace Tumble.Game.Services;

/// <summary>The game's codes for the tournament server and the web-analytics properties.</summary>
public static class Settings
{
    /// <summary>Short code of the game, sent to the tournament server.</summary>
    public static string gameCode => BuildSettings.GameCode;

    /// <summary>Tracking id of the web-analytics property used on Android (and on the desktop).</summary>
    public static string androidTrackingCode => BuildSettings.AndroidTrackingCode;

    /// <summary>Tracking id of the property used on iOS; kept with the others, not read by this game.</summary>
    public static string iOSTrackingCode => BuildSettings.IOSTrackingCode;
}
