namespace Tumble.Platform;

/// <summary>
/// Scenes by name. A scene is built by code registered under its name; loading is requested at any
/// time and takes effect at the end of the frame.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Action<Scene>> _builders = new();
    private readonly Scene _persistent = new("DontDestroyOnLoad");
    private string? _pending;
    private Scene? _building;

    internal SceneManager(Engine engine) => _engine = engine;

    public Scene? ActiveScene { get; private set; }

    /// <summary>Told after a scene load: the scene that was active before (or none) and the new one.</summary>
    public event Action<Scene?, Scene>? ActiveSceneChanged;

    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Asks for a scene; it is loaded at the end of the current frame. The last request wins.</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}'.", nameof(name));
        _pending = name;
    }

    public bool HasPendingLoad => _pending != null;

    /// <summary>Loads a scene at once; hosts use it for the first scene, before any frame.</summary>
    public void LoadSceneNow(string name)
    {
        _engine.MakeCurrent();
        _pending = name;
        ApplyPendingLoad();
    }

    internal void ApplyPendingLoad()
    {
        if (_pending == null) return;
        var name = _pending;
        _pending = null;
        var builder = _builders[name];

        var previous = ActiveScene;
        if (previous != null)
        {
            foreach (var root in previous.Roots.ToArray()) root.DestroyNow();
            previous.Roots.Clear();
            previous.IsLoaded = false;
        }
        var scene = new Scene(name);
        ActiveScene = scene;
        _engine.SceneLoadTime = _engine.GameTime;
        _building = scene;
        _engine.BeginBuild();
        try { builder(scene); }
        finally
        {
            _building = null;
            _engine.EndBuild();
        }
        ActiveSceneChanged?.Invoke(previous, scene);
    }

    internal void AdoptRoot(GameObject go)
    {
        var scene = _building ?? ActiveScene ?? _persistent;
        go.SceneInternal = scene;
        scene.Roots.Add(go);
    }

    internal static void ForgetRoot(GameObject go)
    {
        go.SceneInternal?.Roots.Remove(go);
    }

    internal void MakePersistent(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        if (root.SceneInternal == _persistent) return;
        root.SceneInternal?.Roots.Remove(root);
        root.SceneInternal = _persistent;
        _persistent.Roots.Add(root);
    }

    /// <summary>The scene of objects kept across loads.</summary>
    public Scene PersistentScene => _persistent;

    /// <summary>Root objects of every loaded scene: the persistent ones first, then the active scene's.</summary>
    public IEnumerable<GameObject> AllRoots()
    {
        foreach (var r in _persistent.Roots) yield return r;
        if (ActiveScene != null) foreach (var r in ActiveScene.Roots) yield return r;
    }

    internal GameObject? Find(string name, bool includeInactive)
    {
        if (ActiveScene != null)
            foreach (var r in ActiveScene.Roots)
            {
                var f = FindIn(r, name, includeInactive);
                if (f != null) return f;
            }
        foreach (var r in _persistent.Roots)
        {
            var f = FindIn(r, name, includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name, bool includeInactive)
    {
        if (!go.IsAliveInternal || (!includeInactive && !go.ActiveSelf)) return null;
        if (go.Name == name) return go;
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var f = FindIn(children[i].GameObject, name, includeInactive);
            if (f != null) return f;
        }
        return null;
    }
}
