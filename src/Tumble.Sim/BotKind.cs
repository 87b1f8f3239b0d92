namespace Tumble.Sim;

/// <summary>
/// How the bot plays: the best group (first by how the rules say the move would end: a win, then
/// play left open) or a random one, each once the board is at rest; or, rapid,
/// a random group of pieces at rest while others still fall or slide.
/// </summary>
public enum BotKind { Greedy, Random, Rapid }
