namespace Tumble.Game;

/// <summary>
/// The standings of the player's group, stored under "liveopdata"; the group file of the event
/// store has the same shape. The five lists are parallel: entry k of each describes member k.
/// </summary>
public sealed class LiveOpData
{
    /// <summary>The event the standings belong to.</summary>
    public int id;
    public List<int> users_ids = new();
    public List<string> users_names = new();
    public List<int> users_scores = new();
    /// <summary>One analytics id per member; carried along, never read.</summary>
    public List<string> quillfen_ids = new();
    /// <summary>One social-network id per member, empty where the member has none.</summary>
    public List<string> fb_ids = new();
    /// <summary>
    /// The event's end as the server holds it now (an event may be ended early); "" from a store
    /// that does not say. Not part of the five lists.
    /// </summary>
    public string end = "";

    /// <summary>Number of members, once <see cref="IsWhole"/> has held.</summary>
    public int Count => users_ids.Count;

    /// <summary>
    /// Whether every list is there and all have one entry per member. A file that fails this
    /// would point a name at another member's score, or past the end of a list.
    /// </summary>
    public bool IsWhole()
    {
        // Lists read from JSON may be null; the compiler's view of the initialisers is not enough.
        if (users_ids is null || users_names is null || users_scores is null || quillfen_ids is null || fb_ids is null) return false;
        int n = users_ids.Count;
        return users_names.Count == n && users_scores.Count == n && quillfen_ids.Count == n && fb_ids.Count == n;
    }
}
