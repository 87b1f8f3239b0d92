using System.Globalization;
using Tumble.Game.Services;
using Tumble.Platform;

namespace Tumble.Game.Tests.Services;

/// <summary>A native component that only records what it was asked, in order.</summary>
internal sealed class RecordingNative : INativeObject
{
    public List<string> Calls { get; } = new();
    public void Call(string method, params object[] args) =>
        Calls.Add($"{method}({string.Join(",", args.Select(a => Convert.ToString(a, CultureInfo.InvariantCulture)))})");
}

/// <summary>Starts the services when its scene is created, as the map does at start-up.</summary>
internal sealed class StartsServices : Behaviour
{
    protected override void Awake() => QuillfenManager.Initialize();
}

/// <summary>
/// A headless game with two small scenes, "Menu" and "Board", each starting the services like the
/// map does. The native side is the desktop stand-in, a recording component or none.
/// </summary>
internal sealed class ServicesGame : IDisposable
{
    public enum NativeSide { None, Recording, StandIn }

    private readonly CultureInfo? _savedCulture;

    public ServicesGame(NativeSide native = NativeSide.None, string? prefsFolder = null, int screenWidth = 720, int screenHeight = 1280,
        string? uiCulture = null, bool load = true)
    {
        GameSetup.ResetStatics();
        if (uiCulture != null)
        {
            _savedCulture = CultureInfo.CurrentUICulture;
            CultureInfo.CurrentUICulture = new CultureInfo(uiCulture);
        }
        Host = new HeadlessHost(prefsFolder: prefsFolder, screenWidth: screenWidth, screenHeight: screenHeight, registerScenes: engine =>
        {
            // The game's own setup brings the stand-in; the two small scenes take the place of the game's.
            if (native == NativeSide.StandIn) GameSetup.Register(engine);
            foreach (var name in new[] { "Menu", "Board" })
                engine.Scenes.Register(name, _ => new GameObject(name + "Controller").AddComponent<StartsServices>());
            switch (native)
            {
                case NativeSide.Recording:
                    engine.Native.RegisterClass(QuillfenManager.NativeClassName, _ =>
                    {
                        NativeCreations++;
                        ReceiverExistedAtNativeCreation = GameObject.Find(Tumble.Game.Services.Analytics.ObjectName) != null;
                        AdManagerExistedAtNativeCreation = EngineObject.Alive(AdManager.instance);
                        return Native;
                    });
                    break;
            }
        });
        if (load) Host.LoadScene("Menu");
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public RecordingAnalytics Analytics => (RecordingAnalytics)Host.Engine.Analytics;
    public RecordingNative Native { get; } = new();
    public int NativeCreations { get; private set; }
    public bool ReceiverExistedAtNativeCreation { get; private set; }
    public bool AdManagerExistedAtNativeCreation { get; private set; }

    public static DesktopNativeComponent StandIn => (DesktopNativeComponent)QuillfenManager.quillfenManager!;

    /// <summary>Sends a message as the native side does and runs the frame that delivers it.</summary>
    public void FromNative(string objectName, string method)
    {
        Engine.Native.SendMessage(objectName, method, "");
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        GameSetup.ResetStatics();
        if (_savedCulture != null) CultureInfo.CurrentUICulture = _savedCulture;
    }
}
