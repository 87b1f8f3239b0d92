/*
 * Holds no state: each member looks up the current engine when called, so answers follow whichever
 * engine is current then.
 */
namespace Tumble.Platform;

/// <summary>The application of the running game.</summary>
public static class App
{
    private static AppInfo Info => Engine.Current.App;
    public static string Version => Info.Version;
    public static string Identifier => Info.Identifier;
    public static string ProductName => Info.ProductName;
    public static string SystemLanguage => Info.SystemLanguage;
    public static bool IsEditor => Info.IsEditor;
    /// <summary>
    /// Unless overridden, this only sets QuitRequested and returns, so the caller's next lines
    /// still run.
    /// </summary>
    public static void Quit() => Info.Quit();
    public static bool OpenUrl(string url) => Info.OpenUrl(url);
    public static int TargetFrameRate { get => Engine.Current.TargetFrameRate; set => Engine.Current.TargetFrameRate = value; }
}
