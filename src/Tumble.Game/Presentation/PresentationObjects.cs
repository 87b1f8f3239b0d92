using Tumble.Platform;

namespace Tumble.Game;

/// <summary>
/// The sound player and the language manager, as every scene carries them. The first pair made
/// stays for the whole run; the pair a later scene brings removes itself on creation.
/// </summary>
public static class PresentationObjects
{
    /// <summary>Makes the two objects in the scene being built (or the active one).</summary>
    public static void Add()
    {
        new GameObject("LanguageManager").AddComponent<LanguageManager>();
        new GameObject("AudioManager").AddComponent<AudioManager>();
    }

    /// <summary>
    /// Gives every scene the engine loads the two objects, for scenes whose builders do not
    /// place them themselves. They are made right after the scene, before its first frame.
    /// </summary>
    public static void Register(Engine engine)
    {
        engine.Scenes.ActiveSceneChanged += (_, scene) =>
        {
            if (!scene.RootObjects.Any(r => r.GetComponent<LanguageManager>() != null)) Add();
        };
    }
}
