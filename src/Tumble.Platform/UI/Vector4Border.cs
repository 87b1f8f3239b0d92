/*
 * Carries four per-edge floats, compared by value, in the order left, bottom, right, top.
 */
namespace Tumble.Platform;

public readonly record struct Vector4Border(float Left, float Bottom, float Right, float Top);
