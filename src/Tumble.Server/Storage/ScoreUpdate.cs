/*
 * Score is the new total, the current one for ScoreDown and ScoreImplausible, otherwise 0.
 */
namespace Tumble.Server.Storage;

public readonly record struct ScoreUpdate(Refusal Refusal, int Score);
