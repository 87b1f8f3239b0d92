namespace Tumble.Platform;

/// <summary>
/// Base of objects and components. A destroyed object stays reachable through old references but
/// reads as dead; test it with <see cref="Alive"/> (or <see cref="IsAlive"/>) before using it.
/// </summary>
public abstract class EngineObject
{
    internal bool IsAliveInternal = true;
    internal bool DestroyRequested;

    /// <summary>False once destroyed (at the end of the frame of the request) or once its scene unloaded.</summary>
    public bool IsAlive => IsAliveInternal;

    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool Alive(EngineObject? obj) => obj is not null && obj.IsAliveInternal;

    /// <summary>Destroys an object or a component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || !obj.IsAliveInternal) return;
        Engine.Current.RequestDestroy(obj);
    }

    /// <summary>Keeps a root object (and its subtree) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go) => go.Engine.Scenes.MakePersistent(go);

    /// <summary>Makes a copy of a template under the parent (or as a root of the active scene).</summary>
    public static GameObject Instantiate(Template template, RectTransform? parent = null)
    {
        var engine = Engine.Current;
        engine.BeginBuild();
        try
        {
            var go = template.Build(parent);
            if (parent != null && go.Transform.Parent != parent) go.Transform.SetParent(parent, false);
            return go;
        }
        finally { engine.EndBuild(); }
    }

    /// <summary>Makes a copy of a template and returns its first component of the kind.</summary>
    public static T Instantiate<T>(Template template, RectTransform? parent = null) where T : class
        => Instantiate(template, parent).GetComponentInChildren<T>(true)
           ?? throw new InvalidOperationException($"Template '{template.Name}' has no {typeof(T).Name}.");
}
