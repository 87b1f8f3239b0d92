using Tumble.Platform;

namespace Tumble.Game;

/// <summary>
/// A popup or panel that can stand over the map or the board: how to find it while it shows (null
/// when it does not), and what the back key does to it. Subsystems whose popups open over the map
/// add theirs in <c>AddMapPopups</c>.
/// </summary>
public sealed record MapPopup(string Name, Func<GameObject?> Root, Action Back)
{
    /// <summary>It stands on screen now.</summary>
    public bool Showing
    {
        get
        {
            var root = Root();
            return EngineObject.Alive(root) && root!.ActiveInHierarchy;
        }
    }

    /// <summary>The one drawn over every other that shows, or null: the one the back key and the presses belong to.</summary>
    public static MapPopup? Topmost(IReadOnlyList<MapPopup> popups)
    {
        MapPopup? top = null;
        GameObject? topRoot = null;
        foreach (var p in popups)
        {
            if (!p.Showing) continue;
            var root = p.Root()!;
            if (topRoot == null || MenuManager.DrawnOver(root, topRoot)) { top = p; topRoot = root; }
        }
        return top;
    }
}
