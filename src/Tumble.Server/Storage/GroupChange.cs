namespace Tumble.Server.Storage;

/// <summary>
/// A committed change to a group's standings: a member who joined it (<paramref name="Joined"/>),
/// or a member's new total. A null name or social id is one the post left as it was.
/// </summary>
/// <param name="Row">The member's row, whose order among the group's is the order they joined in.</param>
public readonly record struct GroupChange(long EventId, int Group, long Row, int MemberNo, int Score, string? Name, string? SocialId, bool Joined);
