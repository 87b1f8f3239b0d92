using Tumble.Platform;

namespace Tumble.Game;

/// <summary>
/// A popup or panel that can stand over the map: how to find it while it shows, and what the back
/// key does to it. Subsystems whose popups open over the map add theirs in <c>AddMapPopups</c>.
/// </summary>
public sealed record MapPopup(string Name, Func<GameObject?> Root, Action Back);
