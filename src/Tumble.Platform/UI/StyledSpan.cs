/*
 * Pairs tag-free text with the one style covering all of it.
 */
namespace Tumble.Platform;

public readonly record struct StyledSpan(string Text, TextStyle Style);
