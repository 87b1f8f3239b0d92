/*
 * Keeps callbacks in a list and runs them synchronously on Invoke; an exception from one stops
 * those after it.
 */
namespace Tumble.Platform;

/// <summary>Press listeners, called in the order they were added.</summary>
public sealed class ClickEvent
{
    private readonly List<Action> _listeners = new();
    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        // Loops over a copy, because a listener that adds or removes listeners would otherwise
        // break the enumeration; such changes count from the next Invoke.
        foreach (var l in _listeners.ToArray()) l();
    }
}
