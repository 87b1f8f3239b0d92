namespace Tumble.Platform;

/// <summary>Clips the drawing and the presses of its subtree to its rect.</summary>
public sealed class RectMask : Behaviour { }
