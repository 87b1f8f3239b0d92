namespace Tumble.Platform;

/// <summary>The style of a stretch of rich text.</summary>
public readonly record struct TextStyle(Color? Color, bool Bold, float? Size, string? Link);
