using Tumble.Platform;

namespace Tumble.Platform.Tests.Core;

/// <summary>An engine with a fixed frame time, current on the test's thread, and a scene to build in.</summary>
internal sealed class TestEngine : IDisposable
{
    public readonly Engine Engine;
    public readonly List<string> Log = new();

    public TestEngine(int width = 720, int height = 1280)
    {
        Engine = new Engine(new EngineOptions { Seed = 7, FixedFrameTime = 1f / 30f, ScreenWidth = width, ScreenHeight = height });
        Engine.MakeCurrent();
        Engine.Scenes.Register("Empty", _ => { });
        Engine.Scenes.LoadSceneNow("Empty");
    }

    public void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++) Engine.Step(1f / 30f);
    }

    public void Dispose() => Engine.ClearCurrent();
}

/// <summary>Writes every call it hears into a shared log, tagged with its name.</summary>
internal sealed class Probe : Behaviour
{
    public List<string> Log = null!;
    public string Tag = "";
    protected override void Awake() => Log?.Add($"{Tag}.Awake");
    protected override void OnEnable() => Log?.Add($"{Tag}.OnEnable");
    protected override void Start() => Log?.Add($"{Tag}.Start");
    protected override void Update() => Log?.Add($"{Tag}.Update");
    protected override void OnDisable() => Log?.Add($"{Tag}.OnDisable");
    protected override void OnDestroy() => Log?.Add($"{Tag}.OnDestroy");
}
