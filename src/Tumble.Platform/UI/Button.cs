using System.Numerics;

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
        foreach (var l in _listeners.ToArray()) l();
    }
}

/// <summary>
/// A button. A click is a press and a release on the same button while it is active and
/// interactable, the button being the topmost thing that takes presses at both moments.
/// </summary>
public sealed class Button : Behaviour
{
    public ClickEvent OnClick { get; } = new();
    public bool Interactable { get; set; } = true;
    /// <summary>The pointer went down on it and has not been released yet (drawn pressed).</summary>
    public bool IsPressed { get; internal set; }
    /// <summary>Colour multiplied into the button's graphic while it is not interactable.</summary>
    public Color DisabledTint { get; set; } = new(0.75f, 0.75f, 0.75f, 0.8f);
}

/// <summary>Pointer event data passed to handlers.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in screen pixels, origin bottom-left.</summary>
    public Vector2 Position { get; init; }
    public Vector2 PressPosition { get; init; }
}

/// <summary>Behaviours that want clicks on their object (or on a child that does not take them itself).</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData data); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData data); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData data); }
