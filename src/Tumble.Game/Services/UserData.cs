namespace Tumble.Game.Services;

/// <summary>The analytics user record, stored as JSON under "quillfendata".</summary>
public sealed class UserData
{
    /// <summary>A user id of the maker's services; carried along, never set here.</summary>
    public string QuillfenId = "";
    /// <summary>A token of the maker's services; carried along, never set here.</summary>
    public string token = "";
    /// <summary>UTC date of the first start, "yyyy-MM-dd".</summary>
    public string installDate = "";
    /// <summary>Process starts, this one included.</summary>
    public int sessionCount;
}
