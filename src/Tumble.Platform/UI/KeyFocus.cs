using System.Numerics;

namespace Tumble.Platform;

/// <summary>
/// Keyboard focus over the topmost open popup. A popup is what lies above the topmost element that
/// takes presses over the whole screen (its dimming backdrop): the interactable buttons drawn above
/// that backdrop are the popup's. While one is open it takes every key: Tab, Shift+Tab and the
/// arrows move the focus between its buttons in reading order, Enter or Space clicks the
/// focused one exactly as a pointer click would, and Page Up and Page Down scroll its list. Without a popup, keys go on to the game, which may
/// show a cursor of its own (<see cref="Cursor"/>); the ring is drawn only while the player plays
/// with the keys.
/// </summary>
public sealed class KeyFocus
{
    private readonly List<Button> _buttons = new();
    private readonly List<Canvas> _canvases = new();
    // The focused buttons of popups another popup opened over, lowest first: when the one on top
    // closes, the ring goes back to where it was on the popup below rather than to its first button.
    private readonly List<Button> _covered = new();
    // The open popup's topmost scrolling list, if it has one: Page Up and Page Down move it.
    private ScrollRect? _scroll;

    /// <summary>The focused button of the open popup, if any.</summary>
    public Button? Focused { get; private set; }
    /// <summary>A popup was open at this frame's UI pass (found only in frames of keyboard play).</summary>
    public bool PopupOpen { get; private set; }
    /// <summary>The open popup's buttons in reading order, as last found.</summary>
    public IReadOnlyList<Button> Buttons => _buttons;
    /// <summary>Set by the game: what its own keyboard cursor is on (a board cell), shown when no popup has the focus.</summary>
    public RectTransform? Cursor { get; set; }

    /// <summary>What the ring goes round this frame, or null: nothing is shown while the pointer plays.</summary>
    public RectTransform? Ring(Engine e)
    {
        if (!e.Input.KeyboardActive) return null;
        if (Focused != null && Usable(Focused)) return Focused.RectTransform;
        if (PopupOpen) return null;
        return Cursor != null && Cursor.GameObject.IsAlive && Cursor.GameObject.ActiveInHierarchy ? Cursor : null;
    }

    internal void Process(Engine e)
    {
        var input = e.Input;
        if (Focused != null && !Usable(Focused)) Focused = null;
        if (!input.KeyboardActive)
        {
            PopupOpen = false;
            return;
        }
        FindTopmostPopup(e);
        if (!PopupOpen)
        {
            Focused = null;
            _covered.Clear();
            return;
        }
        var key = input.KeyPressed;
        if (key != Key.None) input.KeyTakenByUI = true;
        if (key is Key.PageUp or Key.PageDown && _scroll != null && !input.KeyWokeKeyboard)
        {
            // A page of the list, less a little so a row cut at the edge shows whole on the next.
            float page = _scroll.View.Rect.Height * 0.9f;
            _scroll.StopMovement();
            _scroll.MoveContent(new Vector2(0, key == Key.PageDown ? page : -page));
            return;
        }
        int at = Focused == null ? -1 : _buttons.IndexOf(Focused);
        if (at < 0)
        {
            // The key that finds the focus on a popup only shows the ring: the player sees where
            // it is before anything moves or is pressed.
            if (Focused != null && _covered.Count < 8) _covered.Add(Focused);
            Focused = Uncovered() ?? DefaultButton();
            return;
        }
        if (key == Key.None || input.KeyWokeKeyboard) return;
        switch (key)
        {
            case Key.Tab when input.KeyShift:
            case Key.Left or Key.Up:
                Focused = _buttons[(at - 1 + _buttons.Count) % _buttons.Count];
                break;
            case Key.Tab:
            case Key.Right or Key.Down:
                Focused = _buttons[(at + 1) % _buttons.Count];
                break;
            case Key.Enter or Key.Space:
                var b = _buttons[at];
                if (Usable(b)) b.OnClick.Invoke();
                break;
        }
    }

    /// <summary>The focus a popup had before another opened over it, once that popup is on top again.</summary>
    private Button? Uncovered()
    {
        _covered.RemoveAll(b => !Usable(b));
        for (int i = _covered.Count - 1; i >= 0; i--)
        {
            var b = _covered[i];
            if (!_buttons.Contains(b)) continue;
            _covered.RemoveRange(i, _covered.Count - i);
            return b;
        }
        return null;
    }

    private static bool Usable(Button b) =>
        b.IsAliveInternal && !b.DestroyRequested && b.GameObject.IsAlive && !b.GameObject.DestroyRequested
        && b.GameObject.ActiveInHierarchy && b.IsActiveAndEnabled && b.Interactable;

    /// <summary>
    /// Where the focus starts: a button marked to take it first, else the largest button, the
    /// popup's main action rather than a small close cross.
    /// </summary>
    private Button? DefaultButton()
    {
        Button? best = null;
        float bestArea = -1;
        foreach (var b in _buttons)
        {
            if (b.FocusFirst) return b;
            var r = b.RectTransform.WorldRect;
            float area = r.Width * r.Height;
            if (area > bestArea + 1f) { best = b; bestArea = area; }
        }
        return best;
    }

    private void FindTopmostPopup(Engine e)
    {
        _buttons.Clear();
        PopupOpen = false;
        _scroll = null;
        _canvases.Clear();
        // Runs every frame of keyboard play: no iterator is made here.
        AddCanvases(e.Scenes.PersistentScene.RootObjects);
        if (e.Scenes.ActiveScene != null) AddCanvases(e.Scenes.ActiveScene.RootObjects);
        // Stable by sort order: drawn last is on top.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        var screen = new Rect(0, 0, e.ScreenWidth, e.ScreenHeight);
        for (int i = _canvases.Count - 1; i >= 0 && !PopupOpen; i--) Walk(_canvases[i].Transform, screen);
        if (!PopupOpen)
        {
            _buttons.Clear();
            return;
        }
        // Reading order: rows from the top, left to right within a row.
        _buttons.Sort((a, b) =>
        {
            var ra = a.RectTransform.WorldRect.Center;
            var rb = b.RectTransform.WorldRect.Center;
            if (MathF.Abs(ra.Y - rb.Y) > 20f) return rb.Y.CompareTo(ra.Y);
            return ra.X.CompareTo(rb.X);
        });
    }

    private void AddCanvases(IReadOnlyList<GameObject> roots)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (!root.IsAlive || !root.ActiveSelf) continue;
            var c = root.GetComponent<Canvas>();
            if (c != null && c.IsActiveAndEnabled) _canvases.Add(c);
        }
    }

    /// <summary>Topmost first: later siblings before earlier ones, children before their parent.
    /// True once the popup's backdrop is reached.</summary>
    private bool Walk(RectTransform t, in Rect screen)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || !go.IsAlive || go.DestroyRequested) return false;
        var nestedCanvas = t.Parent != null ? go.GetComponent<Canvas>() : null;
        if (nestedCanvas != null && !nestedCanvas.Enabled) return false;
        for (int i = t.ChildCount - 1; i >= 0; i--)
            if (Walk(t.GetChild(i), screen)) return true;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Button b && Usable(b)) _buttons.Add(b);
            else if (c is ScrollRect list && list.IsActiveAndEnabled && list.Vertical) _scroll ??= list;
            else if (c is Graphic g && g.Enabled && g.RaycastTarget && Covers(t.WorldRect, screen)
                     && go.GetComponentInParent<ScrollRect>() == null)
            {
                PopupOpen = true;
                return true;
            }
        }
        return false;
    }

    private static bool Covers(in Rect r, in Rect screen) =>
        r.XMin <= screen.XMin + 1 && r.YMin <= screen.YMin + 1 && r.XMax >= screen.XMax - 1 && r.YMax >= screen.YMax - 1;
}
