/*
 * Binds a part to the object that Attach stores; the name, rect and lookup members forward to that
 * object, and throw before it is set.
 */
namespace Tumble.Platform;

/// <summary>A part attached to one object.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    // The throw lives in a helper of its own so this getter, read everywhere, stays small enough to inline.
    public GameObject GameObject => _gameObject ?? NotAttached();
    private static GameObject NotAttached() => throw new InvalidOperationException("Component is not attached.");
    /// <summary>
    /// Null before Attach instead of a throw, so Behaviour.Enabled can be set on an unattached
    /// behaviour.
    /// </summary>
    internal GameObject? AttachedObject => _gameObject;
    public RectTransform Transform => GameObject.Transform;
    public RectTransform RectTransform => GameObject.Transform;
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }

    internal virtual void Attach(GameObject go) => _gameObject = go;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    internal void DestroyNow()
    {
        if (!IsAliveInternal) return;
        // An object can't outlive its only rect, so the whole subtree goes.
        if (this is RectTransform) { GameObject.DestroyNow(); return; }
        if (this is Behaviour b)
        {
            b.StopAllCoroutines();
            if (b.Awoken && b.IsActiveAndEnabled) b.InvokeDisable();
            if (b.Awoken) b.InvokeDestroy();
        }
        // Cleared after the handlers: IsActiveAndEnabled is false once dead, which would skip
        // OnDisable.
        IsAliveInternal = false;
        GameObject.RemoveComponent(this);
        // Engine lists still hold the component until ApplyDestroys sweeps them.
        GameObject.Engine.MarkCompaction();
    }
}
