using System.Numerics;

namespace Tumble.Desktop.Hosting;

/// <summary>
/// Fits the game's fixed logical screen into a window of any shape: the largest centred rect of the
/// game's aspect, bars on the two other sides. Window coordinates run from the top-left, y down;
/// game pixels from the bottom-left, y up.
/// </summary>
internal readonly record struct Letterbox(int WindowWidth, int WindowHeight, int GameWidth, int GameHeight)
{
    /// <summary>Window pixels per game pixel.</summary>
    public float Scale => MathF.Max(1e-6f, MathF.Min(WindowWidth / (float)GameWidth, WindowHeight / (float)GameHeight));

    /// <summary>The left edge of the game's rect in the window, on whole pixels so edges stay sharp.</summary>
    public float OffsetX => MathF.Floor((WindowWidth - GameWidth * Scale) / 2f);
    public float OffsetY => MathF.Floor((WindowHeight - GameHeight * Scale) / 2f);

    /// <summary>The game's rect in window pixels (x, y of its top-left corner, width, height).</summary>
    public (int X, int Y, int Width, int Height) Viewport =>
        ((int)OffsetX, (int)OffsetY, (int)MathF.Round(GameWidth * Scale), (int)MathF.Round(GameHeight * Scale));

    public Vector2 ToGame(Vector2 window) =>
        new((window.X - OffsetX) / Scale, GameHeight - (window.Y - OffsetY) / Scale);

    public Vector2 ToWindow(Vector2 game) =>
        new(OffsetX + game.X * Scale, OffsetY + (GameHeight - game.Y) * Scale);
}
