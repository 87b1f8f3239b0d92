using Tumble.Desktop.Rendering;
using Tumble.Platform;

namespace Tumble.Desktop.Hosting;

/// <summary>How the window is set up.</summary>
internal sealed class HostOptions
{
    public int WindowWidth { get; init; } = 450;
    public int WindowHeight { get; init; } = 800;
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
