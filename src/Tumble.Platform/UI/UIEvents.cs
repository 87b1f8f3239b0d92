using System.Numerics;

namespace Tumble.Platform;

/// <summary>
/// Routes the pointer and the back key to the UI once per frame: the topmost raycast target under
/// the press decides who gets it, and a press on any raycast target (a button, a popup's card, its
/// backdrop) belongs to the interface, so nothing drawn under it sees it; a drag past a few pixels
/// hands the gesture to the scroll view under it and cancels the click. The back key goes to the
/// topmost open popup that owns it.
/// </summary>
internal sealed class UIEvents
{
    private const float DragThreshold = 10f;

    private GameObject? _pressedHandler;
    private ScrollRect? _scroll;
    private bool _dragging;
    private Vector2 _pressPos, _lastPos;
    private int _lastScreenW, _lastScreenH;
    private readonly List<Canvas> _canvases = new();
    private readonly List<HorizontalLayoutGroup> _layouts = new();
    private readonly List<ScrollRect> _scrolls = new();

    public void Process(Engine e)
    {
        FitCanvases(e);
        var input = e.Input;
        if (input.PointerDown) input.PressTakenByUI = PointerDown(e, input.PressPosition);
        if (input.PointerHeld && !input.PointerDown) PointerHeld(e, input.PointerPosition);
        if (input.PointerUp) PointerUp(e, input.ReleasePosition);
        if (input.BackPressed) BackKey(e);
        e.Focus.Process(e);
    }

    /// <summary>The back key to the topmost open popup that owns it, if any.</summary>
    private void BackKey(Engine e)
    {
        SortedCanvases(e);
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var owner = TopmostBackKeyHandler(_canvases[i].Transform);
            if (owner == null) continue;
            e.Input.BackTakenByUI = true;
            owner.OnBack.Invoke();
            return;
        }
    }

    private static BackKeyHandler? TopmostBackKeyHandler(RectTransform t)
    {
        var go = t.GameObject;
        // A popup closed earlier in this frame is gone for the key, though it dies at the frame's end.
        if (!go.ActiveSelf || !go.IsAlive || go.DestroyRequested) return null;
        var nestedCanvas = t.Parent != null ? go.GetComponent<Canvas>() : null;
        if (nestedCanvas != null && !nestedCanvas.Enabled) return null;
        // Later siblings are drawn above earlier ones and children above their parent.
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var found = TopmostBackKeyHandler(t.GetChild(i));
            if (found != null) return found;
        }
        var own = go.GetComponent<BackKeyHandler>();
        return own != null && own.Enabled && !own.DestroyRequested ? own : null;
    }

    private void FitCanvases(Engine e)
    {
        bool changed = e.ScreenWidth != _lastScreenW || e.ScreenHeight != _lastScreenH;
        _lastScreenW = e.ScreenWidth;
        _lastScreenH = e.ScreenHeight;
        if (!changed) return;
        foreach (var root in e.Scenes.AllRoots())
        {
            var c = root.GetComponent<Canvas>();
            c?.FitToScreen();
        }
    }

    /// <summary>A press: true when it landed on the interface.</summary>
    private bool PointerDown(Engine e, Vector2 pos)
    {
        ReleasePressed();
        _pressPos = _lastPos = pos;
        _dragging = false;
        var hit = Raycast(e, pos);
        _scroll = hit?.GetComponentInParent<ScrollRect>();
        if (_scroll != null && !_scroll.IsActiveAndEnabled) _scroll = null;
        _scroll?.StopMovement();
        _pressedHandler = hit == null ? null : HandlerOf(hit);
        if (_pressedHandler == null) return hit != null;
        var data = new PointerEventData { Position = pos, PressPosition = pos };
        var button = _pressedHandler.GetComponent<Button>();
        if (button != null) button.IsPressed = true;
        foreach (var c in _pressedHandler.Components.ToArray())
            if (c is IPointerDownHandler h && c is Behaviour b && b.IsActiveAndEnabled) h.OnPointerDown(data);
        return true;
    }

    private void PointerHeld(Engine e, Vector2 pos)
    {
        if (_scroll != null && !_dragging && Vector2.Distance(pos, _pressPos) > DragThreshold)
        {
            _dragging = true;
            _scroll.BeginDrag();
            // The gesture is a drag now; the press will not become a click.
            ReleasePressed();
            _scroll.Drag(pos - _pressPos, e.DeltaTime);
        }
        else if (_dragging && _scroll != null && EngineObject.Alive(_scroll))
        {
            _scroll.Drag(pos - _lastPos, e.DeltaTime);
        }
        _lastPos = pos;
    }

    private void PointerUp(Engine e, Vector2 pos)
    {
        if (_dragging)
        {
            if (_scroll != null && EngineObject.Alive(_scroll))
            {
                if (pos != _lastPos) _scroll.Drag(pos - _lastPos, e.DeltaTime);
                _scroll.EndDrag();
            }
        }
        else if (_pressedHandler != null && _pressedHandler.IsAlive)
        {
            var pressed = _pressedHandler;
            var hit = Raycast(e, pos);
            var data = new PointerEventData { Position = pos, PressPosition = _pressPos };
            foreach (var c in pressed.Components.ToArray())
                if (c is IPointerUpHandler h && c is Behaviour b && b.IsActiveAndEnabled) h.OnPointerUp(data);
            if (hit != null && HandlerOf(hit) == pressed && pressed.ActiveInHierarchy)
            {
                var button = pressed.GetComponent<Button>();
                if (button != null && button.IsActiveAndEnabled && button.Interactable) { button.IsPressed = false; button.OnClick.Invoke(); }
                foreach (var c in pressed.Components.ToArray())
                    if (c is IPointerClickHandler h && c is Behaviour b && b.IsActiveAndEnabled) h.OnPointerClick(data);
            }
        }
        ReleasePressed();
        _scroll = null;
        _dragging = false;
    }

    private void ReleasePressed()
    {
        if (_pressedHandler != null)
        {
            var b = _pressedHandler.GetComponent<Button>();
            if (b != null) b.IsPressed = false;
        }
        _pressedHandler = null;
    }

    /// <summary>The nearest object, from the hit one upward, that takes presses.</summary>
    private static GameObject? HandlerOf(GameObject hit)
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.GameObject.Components)
            {
                if (c is Button b && b.IsActiveAndEnabled) return b.Interactable ? t.GameObject : null;
                if ((c is IPointerClickHandler || c is IPointerDownHandler) && c is Behaviour bh && bh.IsActiveAndEnabled) return t.GameObject;
            }
        }
        return null;
    }

    /// <summary>The topmost active raycast target under a screen point, over every enabled canvas.</summary>
    public GameObject? Raycast(Engine e, Vector2 pos)
    {
        SortedCanvases(e);
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var hit = RaycastTree(_canvases[i].Transform, pos);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Every enabled root canvas, drawn first to drawn last.</summary>
    private void SortedCanvases(Engine e)
    {
        _canvases.Clear();
        foreach (var root in e.Scenes.AllRoots())
        {
            if (!root.IsAlive || !root.ActiveSelf) continue;
            var c = root.GetComponent<Canvas>();
            if (c != null && c.IsActiveAndEnabled) _canvases.Add(c);
        }
        // Drawn last is on top: higher sort order, then later in scene order.
        for (int i = _canvases.Count - 1; i > 0; i--)
            for (int j = 0; j < i; j++)
                if (_canvases[j].SortOrder > _canvases[j + 1].SortOrder)
                    (_canvases[j], _canvases[j + 1]) = (_canvases[j + 1], _canvases[j]);
    }

    private static GameObject? RaycastTree(RectTransform t, Vector2 pos)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || !go.IsAlive) return null;
        // The first live canvas and mask, as GetComponent finds them, in one pass over the components.
        var components = go.ComponentList;
        Canvas? nestedCanvas = null;
        RectMask? mask = null;
        for (int i = 0; go.HasCanvasOrMask && i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsAliveInternal) continue;
            if (nestedCanvas == null && c is Canvas canvas) nestedCanvas = canvas;
            else if (mask == null && c is RectMask m) mask = m;
        }
        if (t.Parent != null && nestedCanvas != null && !nestedCanvas.Enabled) return null;
        if (mask != null && mask.Enabled && !t.ContainsScreenPoint(pos)) return null;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = RaycastTree(t.GetChild(i), pos);
            if (hit != null) return hit;
        }
        for (int i = 0; go.HasRaycastTarget && i < components.Count; i++)
            if (components[i] is Graphic g && g.Enabled && g.RaycastTarget && g.HitTest(pos)) return go;
        return null;
    }

    /// <summary>End of frame: layout groups place children, scroll views publish their changes.</summary>
    public void LatePass(Engine e)
    {
        _layouts.Clear();
        _scrolls.Clear();
        var list = e.LateLaidOut;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is HorizontalLayoutGroup h && h.IsActiveAndEnabled) _layouts.Add(h);
            else if (list[i] is ScrollRect s && s.IsActiveAndEnabled) _scrolls.Add(s);
        }
        foreach (var h in _layouts) h.Apply();
        foreach (var s in _scrolls) s.PublishChanges();
    }
}
