namespace Tumble.Platform;

/// <summary>Behaviours that want clicks on their object (or on a child that does not take them itself).</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData data); }
