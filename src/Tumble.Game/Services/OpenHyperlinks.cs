using Tumble.Platform;

namespace Tumble.Game.Services;

/// <summary>Opens the link of a rich-text label that was clicked, in the system browser.</summary>
public sealed class OpenHyperlinks : Behaviour, IPointerClickHandler
{
    private Text? _label;

    protected override void Awake() => _label = GetComponent<Text>();

    public void OnPointerClick(PointerEventData data)
    {
        var link = _label?.FindLinkAt(data.Position);
        if (link != null) App.OpenUrl(link);
    }
}
