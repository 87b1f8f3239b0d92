namespace Tumble.Platform;

/// <summary>Game time of the running game.</summary>
public static class Time
{
    /// <summary>Seconds of game time since the previous frame.</summary>
    public static float DeltaTime => Engine.Current.DeltaTime;
    public static int FrameCount => Engine.Current.FrameCount;
    public static float GameTime => Engine.Current.GameTime;
    public static float TimeSinceLevelLoad => Engine.Current.TimeSinceSceneLoad;
    public static float RealtimeSinceStartup => Engine.Current.RealTimeSinceStartup;
}
