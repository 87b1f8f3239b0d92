namespace Tumble.Platform;

/// <summary>Which face a label is written in: the rounded display face for titles, counters and
/// buttons, the plain face for running text.</summary>
public enum TextFace { Body, Display }
