using System.Numerics;
using Tumble.Platform;

namespace Tumble.Game.Services;

/// <summary>
/// Opens the link of a rich-text label that was clicked, in the system browser. Each link also
/// gets a button of its own over its first line, placed after the label's siblings, so that a
/// player on the keyboard reaches the links with Tab like the popup's other buttons and opens one
/// with Enter (the popup's own button stays the first one found in it).
/// </summary>
public sealed class OpenHyperlinks : Behaviour, IPointerClickHandler
{
    /// <summary>The focus ring's width as a share of the screen's height.</summary>
    private const float RingReach = 11f / 1280f;
    private Text? _label;
    private readonly List<RectTransform> _keys = new();
    private readonly List<string> _links = new();

    protected override void Awake() => _label = GetComponent<Text>();

    protected override void Update() => PlaceLinkButtons();

    public void OnPointerClick(PointerEventData data)
    {
        var link = _label?.FindLinkAt(data.Position);
        if (link != null) App.OpenUrl(link);
    }

    /// <summary>The buttons follow the links wherever the text is laid out (another face, another size).</summary>
    private void PlaceLinkButtons()
    {
        var label = _label;
        var parent = Transform.Parent;
        if (label == null || parent == null) return;
        var rects = label.Layout.LinkRects;
        var toWorld = Transform.LocalToWorld;
        int n = 0;
        for (int i = 0; i < rects.Count; i++)
        {
            var (link, rect) = rects[i];
            if (SeenBefore(rects, i)) continue;
            if (n == _keys.Count) _keys.Add(NewLinkButton(parent, n));
            if (n == _links.Count) _links.Add(link);
            else _links[n] = link;
            // The keys' focus ring is drawn just inside a button's edge: a link's button reaches
            // past its text by about the ring's width, so the ring frames the words.
            var pad = new Vector2(Screen.Height * RingReach);
            var a = parent.ScreenToLocal(Vector2.Transform(new Vector2(rect.XMin, rect.YMin), toWorld) - pad);
            var b = parent.ScreenToLocal(Vector2.Transform(new Vector2(rect.XMax, rect.YMax), toWorld) + pad);
            var key = _keys[n];
            key.AnchorMin = key.AnchorMax = parent.Pivot;
            key.AnchoredPosition = Vector2.Min(a, b);
            key.SizeDelta = Vector2.Abs(b - a);
            if (!key.GameObject.ActiveSelf) key.GameObject.SetActive(true);
            n++;
        }
        for (int i = n; i < _keys.Count; i++)
            if (_keys[i].GameObject.ActiveSelf) _keys[i].GameObject.SetActive(false);
    }

    private static bool SeenBefore(List<(string Link, Rect Rect)> rects, int i)
    {
        for (int j = 0; j < i; j++)
            if (rects[j].Link == rects[i].Link) return true;
        return false;
    }

    private RectTransform NewLinkButton(RectTransform parent, int index)
    {
        var go = new GameObject($"Link{index + 1}", parent);
        var t = go.Transform;
        t.Pivot = Vector2.Zero;
        // Invisible: the label draws the link; this only takes the press and the focus.
        go.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
        go.AddComponent<Button>().OnClick.AddListener(() => App.OpenUrl(_links[index]));
        return t;
    }
}
