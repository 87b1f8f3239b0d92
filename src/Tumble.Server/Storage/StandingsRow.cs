/*
 * One member's line in a group's standings, which StandingsAsync lists in joining order.
 */
namespace Tumble.Server.Storage;

public sealed record StandingsRow(int MemberNo, string Name, int Score, string SocialId);
