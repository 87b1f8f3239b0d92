/*
 * Chooses where each line sits across the rect's width.
 */
namespace Tumble.Platform;

public enum TextAlign { Left, Center, Right }
