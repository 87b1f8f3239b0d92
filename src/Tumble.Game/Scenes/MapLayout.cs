using System.Numerics;

namespace Tumble.Game.Scenes;

/// <summary>
/// Where the level flags stand on each map picture, in the picture's own units (1536 × 4916, y up
/// from the bottom). Ten levels per picture, rising upward and zig-zagging across the width; the
/// path painted on the picture passes through exactly these points, and the map scene places its
/// level buttons on them. Pictures stack end to end: the path enters and leaves at the middle.
/// </summary>
public static class MapLayout
{
    public const float Width = 1536f;
    public const float Height = 4916f;
    public const int PictureCount = 4;
    public const int FlagsPerPicture = 10;

    /// <summary>Where the path crosses the bottom and top edges of every picture.</summary>
    public static readonly Vector2 Entry = new(Width / 2, 0);
    public static readonly Vector2 Exit = new(Width / 2, Height);

    // Horizontal positions, as a fraction of the width, per picture. Each row swings across the
    // picture and back; the margins keep a level button and its stars clear of the edges and of
    // the tournament and wheel buttons in the bottom corners, which every level scrolls past.
    private static readonly float[][] Columns =
    {
        new[] { 0.502f, 0.651f, 0.663f, 0.514f, 0.359f, 0.353f, 0.489f, 0.638f, 0.626f, 0.502f },
        new[] { 0.477f, 0.341f, 0.366f, 0.527f, 0.663f, 0.638f, 0.477f, 0.341f, 0.390f, 0.514f },
        new[] { 0.514f, 0.669f, 0.576f, 0.403f, 0.341f, 0.477f, 0.644f, 0.657f, 0.502f, 0.465f },
        new[] { 0.489f, 0.353f, 0.440f, 0.614f, 0.663f, 0.527f, 0.366f, 0.359f, 0.514f, 0.539f },
    };

    private const float Step = Height / FlagsPerPicture;
    // Half a step at each end keeps the spacing even across the seam between pictures.
    private const float BottomMargin = Step / 2;

    /// <summary>The ten flag positions of map picture <paramref name="mapIndex"/> (any integer; the four pictures repeat).</summary>
    public static IReadOnlyList<Vector2> FlagPositions(int mapIndex)
    {
        var cols = Columns[((mapIndex % PictureCount) + PictureCount) % PictureCount];
        var result = new Vector2[FlagsPerPicture];
        for (int i = 0; i < FlagsPerPicture; i++)
            result[i] = new Vector2(cols[i] * Width, BottomMargin + i * Step);
        return result;
    }
}
