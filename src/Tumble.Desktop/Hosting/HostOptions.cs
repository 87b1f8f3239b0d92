using Tumble.Desktop.Rendering;
using Tumble.Platform;

namespace Tumble.Desktop.Hosting;

/// <summary>How the window is set up.</summary>
internal sealed class HostOptions
{
    /// <summary>The window's size at first, in logical pixels (a 96-dpi screen's).</summary>
    public const int LogicalWidth = 450, LogicalHeight = 800;
    public int WindowWidth { get; init; } = LogicalWidth;
    public int WindowHeight { get; init; } = LogicalHeight;
    /// <summary>The display's pixels per logical pixel (<see cref="DisplayScale"/>).</summary>
    public float Scale { get; init; } = 1f;
    /// <summary>The fixed screen the game sees, in its own pixels (9 : 16).</summary>
    public int GameWidth { get; init; } = 720;
    public int GameHeight { get; init; } = 1280;
    public string Title { get; init; } = "Tumble";
    public TextWriter Log { get; init; } = TextWriter.Null;
    public required SpritePainter Painter { get; init; }
    /// <summary>Sleep out the rest of each 1/30 s; off for screenshots and tests, which run flat out.</summary>
    public bool Pace { get; init; } = true;
    /// <summary>Height of the game's main canvas in units (what sprite sizes are given in).</summary>
    public float CanvasHeight { get; init; } = CanvasScaler.ReferenceHeight;
    /// <summary>Drawn for particles whose effect names no sprite.</summary>
    public Sprite? DefaultParticleSprite { get; init; }
}
