namespace Tumble.Platform;

/// <summary>
/// A button. A click is a press and a release on the same button while it is active and
/// interactable, the button being the topmost thing that takes presses at both moments.
/// </summary>
public sealed class Button : Behaviour
{
    public ClickEvent OnClick { get; } = new();
    public bool Interactable { get; set; } = true;

    /// <summary>
    /// Where the keyboard's focus starts in its popup, whatever the sizes: the safe choice of a
    /// question whose other answer cannot be taken back (Cancel beside Quit).
    /// </summary>
    public bool FocusFirst { get; set; }
    /// <summary>The pointer went down on it and has not been released yet (drawn pressed).</summary>
    public bool IsPressed { get; internal set; }
    /// <summary>Colour multiplied into the button's graphic while it is not interactable.</summary>
    public Color DisabledTint { get; set; } = new(0.75f, 0.75f, 0.75f, 0.8f);
}
