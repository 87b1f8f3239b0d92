namespace Tumble.Platform;

/// <summary>
/// A node of the scene: a name, an active flag, a rect (every object of this game is a UI object),
/// an ordered list of children (sibling order is draw order) and components.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new(2);
    private bool _activeSelf = true;
    internal Scene? SceneInternal;

    public GameObject(string name = "GameObject", RectTransform? parent = null)
    {
        Engine = Engine.Current;
        Name = name;
        Transform = new RectTransform();
        Transform.Attach(this);
        _components.Add(Transform);
        Engine.Register(this);
        if (parent != null) Transform.SetParent(parent, false);
        else Engine.Scenes.AdoptRoot(this);
    }

    internal Engine Engine { get; }
    public string Name { get; set; }
    public RectTransform Transform { get; }
    public RectTransform RectTransform => Transform;
    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return IsAliveInternal;
        }
    }

    /// <summary>The scene the object belongs to: the one of its root.</summary>
    public Scene? Scene => Transform.Root.GameObject.SceneInternal;

    public IReadOnlyList<Component> Components => _components;
    // For the engine's own walks over every object: indexed, so no enumerator is made per object.
    internal List<Component> ComponentList => _components;

    // What a press's walk over the whole interface asks of every object, known ahead: whether a
    // canvas or a mask was ever added (set for good), and whether a graphic of the object takes
    // presses (counted again when one is added or changes its mind). Most objects have neither.
    internal bool HasCanvasOrMask, HasRaycastTarget;

    internal void CountRaycastTargets()
    {
        HasRaycastTarget = false;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is Graphic { RaycastTarget: true }) HasRaycastTarget = true;
    }

    /// <summary>Shows or hides the object. Behaviours that become active hear OnEnable (and are
    /// created if they never were); those that become inactive hear OnDisable and their sequences end.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        if (value) Engine.NoteActivation();
        bool parentActive = Transform.Parent == null || Transform.Parent.GameObject.ActiveInHierarchy;
        _activeSelf = value;
        if (!parentActive || !IsAliveInternal) return;
        NotifyActivation(this, value, self: true);
    }

    internal static void NotifyActivation(GameObject go, bool active, bool self = false)
    {
        if (!self && !go._activeSelf) return; // its subtree's state did not change
        foreach (var c in go._components.ToArray())
        {
            if (c is not Behaviour b || !b.IsAliveInternal) continue;
            if (active)
            {
                if (!b.Awoken) { if (go.Engine.BuildDepth == 0) b.TryAwake(); }
                else if (b.Enabled) b.InvokeEnable();
            }
            else if (b.Awoken)
            {
                b.StopAllCoroutines();
                if (b.Enabled) b.InvokeDisable();
            }
        }
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) NotifyActivation(children[i].GameObject, active);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        if (component is RectTransform) throw new InvalidOperationException("An object has exactly one rect.");
        component.Attach(this);
        _components.Add(component);
        if (component is Canvas or RectMask) HasCanvasOrMask = true;
        else if (component is Graphic) CountRaycastTargets();
        if (component is Behaviour b) Engine.Register(b);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && _components[i].IsAliveInternal) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>First component of a kind in this subtree, depth first, a parent before its children.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        return FindFirst<T>(this, includeInactive);
    }

    private static T? FindFirst<T>(GameObject go, bool includeInactive) where T : class
    {
        if (!includeInactive && !go._activeSelf) return null;
        var own = go.GetComponent<T>();
        if (own != null) return own;
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindFirst<T>(children[i].GameObject, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every component of a kind in this subtree, depth first, a parent before its children.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (includeInactive || ActiveInHierarchy) CollectAll(this, includeInactive, list);
        return list;
    }

    private static void CollectAll<T>(GameObject go, bool includeInactive, List<T> into) where T : class
    {
        if (!includeInactive && !go._activeSelf) return;
        foreach (var c in go._components)
            if (c is T t && c.IsAliveInternal) into.Add(t);
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) CollectAll(children[i].GameObject, includeInactive, into);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The first live, active object with this name in the loaded scenes, searched depth first.</summary>
    public static GameObject? Find(string name) => Engine.Current.Scenes.Find(name, includeInactive: false);

    /// <summary>Like <see cref="Find"/> but also sees hidden objects.</summary>
    public static GameObject? FindIncludingInactive(string name) => Engine.Current.Scenes.Find(name, includeInactive: true);

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>Takes a destroy into effect for this object and its subtree.</summary>
    internal void DestroyNow()
    {
        if (!IsAliveInternal) return;
        bool wasActive = ActiveInHierarchy;
        Kill(this, wasActive);
        Transform.DetachFromParent();
        SceneManager.ForgetRoot(this);
    }

    private static void Kill(GameObject go, bool active)
    {
        bool selfActive = active && go._activeSelf;
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) Kill(children[i].GameObject, selfActive);
        foreach (var c in go._components)
        {
            if (c is Behaviour b && b.IsAliveInternal)
            {
                b.StopAllCoroutines();
                if (selfActive && b.Awoken && b.Enabled) b.InvokeDisable();
                if (b.Awoken) b.InvokeDestroy();
            }
            c.IsAliveInternal = false;
        }
        go.IsAliveInternal = false;
        go.Engine.MarkCompaction();
    }

    public override string ToString() => $"GameObject({Name})";
}
