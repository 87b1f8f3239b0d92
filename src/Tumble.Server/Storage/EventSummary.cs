/*
 * An event with its counts; Groups stays 0 until somebody registers.
 */
namespace Tumble.Server.Storage;

public sealed record EventSummary(EventRow Event, int Groups, long Members);
