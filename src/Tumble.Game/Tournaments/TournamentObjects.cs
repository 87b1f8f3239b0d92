using Tumble.Platform;

namespace Tumble.Game;

/// <summary>
/// The tournament controller and the social identity, as every scene carries them. The first pair
/// made stays for the whole run; the pair a later scene brings removes itself on creation.
/// </summary>
public static class TournamentObjects
{
    public static void Add()
    {
        var live = new GameObject("LiveOpsManager").AddComponent<LiveOpsManager>();
        Scenes.TournamentRow.Fill(live);
        new GameObject("FBManager").AddComponent<FBManager>();
    }

    /// <summary>Gives every scene the engine loads the two objects, made right after the scene, before its first frame.</summary>
    public static void Register(Engine engine)
    {
        engine.Scenes.ActiveSceneChanged += (_, scene) =>
        {
            if (!scene.RootObjects.Any(r => r.GetComponent<LiveOpsManager>() != null)) Add();
        };
    }
}
