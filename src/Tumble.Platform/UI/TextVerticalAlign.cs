/*
 * Chooses where the whole block of lines sits in the rect's height.
 */
namespace Tumble.Platform;

public enum TextVerticalAlign { Top, Middle, Bottom }
