namespace Tumble.Platform;

/// <summary>One stretch of one laid-out line: drawn from its top-left corner, in the rect's local space.</summary>
public readonly record struct TextRun(string Text, float X, float Top, float Width, float Size, bool Bold, Color Color, string? Link);
