using System.Runtime.CompilerServices;
using Tumble.Platform;

namespace Tumble.Game.Services;

/// <summary>The services of the desktop build, set up by the window before the first scene loads.</summary>
public static class DesktopServices
{
    /// <summary>Folder under the data folder that holds the analytics files.</summary>
    public const string AnalyticsFolderName = "analytics";

    private static readonly ConditionalWeakTable<Engine, TextWriter> Logs = new();

    /// <summary>
    /// Puts the desktop's services in place: analytics events go to files under
    /// <paramref name="dataFolder"/> (or nowhere, when <paramref name="analyticsToFiles"/> is false),
    /// and the native stand-in logs its calls to <paramref name="log"/>. Until <paramref name="writes"/>
    /// opens, the files are not touched.
    /// </summary>
    public static FileAnalytics Install(Engine engine, string dataFolder, bool analyticsToFiles, TextWriter? log = null, WriteGate? writes = null)
    {
        var analytics = new FileAnalytics(Path.Combine(dataFolder, AnalyticsFolderName), engine.App.Version,
            engine.Clock, analyticsToFiles, log, writes);
        engine.Analytics = analytics;
        if (log != null) Logs.AddOrUpdate(engine, log);
        DesktopNativeComponent.Register(engine);
        return analytics;
    }

    /// <summary>Where the services of this engine log; none unless the host gave a writer.</summary>
    public static TextWriter? LogOf(Engine engine) => Logs.TryGetValue(engine, out var log) ? log : null;
}
