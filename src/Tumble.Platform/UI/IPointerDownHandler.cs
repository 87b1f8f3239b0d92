/*
 * Contract for receiving a pointer press, with its positions in PointerEventData.
 */
namespace Tumble.Platform;

public interface IPointerDownHandler { void OnPointerDown(PointerEventData data); }
