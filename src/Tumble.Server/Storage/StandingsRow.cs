namespace Tumble.Server.Storage;

/// <param name="Id">The member's row: the order of these is the order the members joined in.</param>
public sealed record StandingsRow(int MemberNo, string Name, int Score, string SocialId, long Id = 0);
