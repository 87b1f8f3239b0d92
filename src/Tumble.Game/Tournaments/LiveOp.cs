namespace Tumble.Game;

/// <summary>
/// The player's membership in one tournament event, stored under "liveop". The discovery file has
/// the same shape (it fills <see cref="id"/>, <see cref="end"/> and <see cref="type"/>). The field
/// order is the key order of the stored text.
/// </summary>
public sealed class LiveOp
{
    /// <summary>Event number given by the event store.</summary>
    public int id;
    /// <summary>End of the event, a UTC date and time as the event store writes it (see <see cref="EventTime"/>).</summary>
    public string end = "";
    /// <summary>Event kind; carried along, never interpreted.</summary>
    public string type = "";
    /// <summary>Stars collected in this event.</summary>
    public int score;
    /// <summary>Group given at registration; 0 while not registered.</summary>
    public int groupId;
    /// <summary>Member number in this event, given at registration; 0 while none.</summary>
    public int event_user_id;
    /// <summary>The membership's secret from the registration reply; every score update proves the membership with it.</summary>
    public string secret = "";
    /// <summary>The event store this event was discovered on; a record from another server is not ours to post for.</summary>
    public string server = "";

    /// <summary>
    /// The highest total the server has taken for this membership. Ranks and rewards are reckoned
    /// from it: stars the server never counted must not buy a better place than the server gives.
    /// </summary>
    public int acknowledged;

    /// <summary>Whether the player took part and the server gave a membership.</summary>
    public bool IsRegistered => groupId > 0 && event_user_id > 0;
}
