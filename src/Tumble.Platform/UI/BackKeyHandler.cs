namespace Tumble.Platform;

/// <summary>
/// Marks a popup that owns the back key while it is open: the topmost active one gets every back
/// key press, and nothing under it sees the key. A popup that cannot be dismissed this way (one
/// that waits for an answer) carries one without listeners, so the key does nothing at all.
/// </summary>
public sealed class BackKeyHandler : Behaviour
{
    /// <summary>Called, in the order added, when this popup takes the back key.</summary>
    public ClickEvent OnBack { get; } = new();
}
