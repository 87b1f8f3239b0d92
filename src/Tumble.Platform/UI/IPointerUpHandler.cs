/*
 * Contract for receiving a pointer release, with its positions in PointerEventData.
 */
namespace Tumble.Platform;

public interface IPointerUpHandler { void OnPointerUp(PointerEventData data); }
