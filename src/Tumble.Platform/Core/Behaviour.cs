namespace Tumble.Platform;

/// <summary>
/// A component with a life: created (Awake) when its object is first active, started before its
/// first frame, ticked every frame while active and enabled, and told about pause and focus.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    private List<Coroutine>? _coroutines;
    // The list is swept of finished sequences when it grows to this: at twice what a sweep left,
    // so a behaviour running many sequences at once does not sweep on every start.
    private int _sweepAt = 16;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (value) AttachedObject?.Engine.NoteActivation();
            if (!Awoken || !IsAliveInternal || !GameObject.ActiveInHierarchy) return;
            if (value) InvokeEnable(); else InvokeDisable();
        }
    }

    public bool IsActiveAndEnabled => _enabled && IsAliveInternal && GameObject.ActiveInHierarchy;

    /// <summary>Whether the behaviour's own type ticks at all: most parts of a screen (images,
    /// texts, layouts) never do, and the frame need not ask whether they are active.
    /// Asked once the behaviour joins an engine: the board's rules make bare pieces by the
    /// thousand that never do.</summary>
    internal bool Ticks => TicksByType.GetOrAdd(GetType(), OverridesUpdate);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> TicksByType = new();

    private static bool OverridesUpdate(Type type)
    {
        const System.Reflection.BindingFlags Instance = System.Reflection.BindingFlags.Instance
            | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        try { return type.GetMethod(nameof(Update), Instance, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour); }
        catch (System.Reflection.AmbiguousMatchException) { return true; }
    }

    internal void TryAwake()
    {
        if (Awoken || !IsAliveInternal || !GameObject.ActiveInHierarchy) return;
        Awoken = true;
        GameObject.Engine.NoteActivation();
        Awake();
        if (_enabled && IsAliveInternal && GameObject.ActiveInHierarchy) OnEnable();
    }

    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeEnable() => OnEnable();
    internal void InvokeDisable() => OnDisable();
    internal void InvokeDestroy() => OnDestroy();
    internal void InvokePause(bool paused) => OnApplicationPause(paused);
    internal void InvokeFocus(bool focused) => OnApplicationFocus(focused);

    /// <summary>Called once when the object is created (or first shown, if created hidden).</summary>
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    /// <summary>Called once before the behaviour's first frame tick.</summary>
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }

    /// <summary>Starts a sequence. It runs at once up to its first wait.</summary>
    public Coroutine StartCoroutine(System.Collections.IEnumerator routine)
    {
        if (!IsAliveInternal || !GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a sequence on inactive object '{GameObject.Name}'.");
        _coroutines ??= new List<Coroutine>();
        PruneFinished();
        var c = GameObject.Engine.StartCoroutine(this, routine);
        if (c.IsRunning) _coroutines.Add(c);
        return c;
    }

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine == null) return;
        coroutine.Stop();
    }

    public void StopAllCoroutines()
    {
        if (_coroutines == null) return;
        for (int i = 0; i < _coroutines.Count; i++) _coroutines[i].Stop();
        _coroutines.Clear();
    }

    private void PruneFinished()
    {
        if (_coroutines!.Count < _sweepAt) return;
        _coroutines.RemoveAll(c => !c.IsRunning);
        _sweepAt = Math.Max(16, _coroutines.Count * 2);
    }
}
