using Tumble.Platform;

namespace Tumble.Game.Services;

/// <summary>The stand-in's clock: waits in game time for the consent request and the next video.</summary>
public sealed class DesktopNativeHost : Behaviour
{
    public const string ObjectName = "DesktopNativeComponent";

    public DesktopNativeComponent? owner;
    private float? _askAt;
    private float? _loadAt;
    private Engine? _engine;

    protected override void Awake()
    {
        _engine = Engine.Current;
        // A consent popup belongs to its scene and goes with it; ask again in the new one.
        _engine.Scenes.ActiveSceneChanged += OnSceneChanged;
    }

    protected override void OnDestroy()
    {
        if (_engine != null) _engine.Scenes.ActiveSceneChanged -= OnSceneChanged;
    }

    private void OnSceneChanged(Scene? previous, Scene next) => AskForConsentSoon();

    public void AskForConsentSoon()
    {
        if (!Prefs.HasKey(GDPRManager.ConsentKey)) _askAt = Time.GameTime + DesktopNativeComponent.ConsentDelaySeconds;
    }

    public void LoadRewardedSoon() => _loadAt = Time.GameTime + DesktopNativeComponent.RewardedReloadSeconds;

    protected override void Update()
    {
        float now = Time.GameTime;
        if (_askAt is float ask && now >= ask - 1e-4f)
        {
            _askAt = null;
            owner?.AskForConsent();
        }
        if (_loadAt is float load && now >= load - 1e-4f)
        {
            _loadAt = null;
            owner?.RewardedLoaded();
        }
        // A window resting on a still screen wakes for what is still to come.
        if (_askAt is float a) Engine.Current.WakeIn(a - now);
        if (_loadAt is float l) Engine.Current.WakeIn(l - now);
    }
}
