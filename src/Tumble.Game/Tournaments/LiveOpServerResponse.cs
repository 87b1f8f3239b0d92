namespace Tumble.Game;

/// <summary>The tournament server's reply to a registration.</summary>
public sealed class LiveOpServerResponse
{
    /// <summary>The group the player was put in; 1 or more when the registration succeeded.</summary>
    public int groupid;
    /// <summary>The player's member number in the event.</summary>
    public int userid;
    /// <summary>The membership's secret, sent back with every score update.</summary>
    public string secret = "";
}
