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
    // picture and back; the margins keep a level button and its stars clear of the edges.
    private static readonly float[][] Columns =
    {
        new[] { 0.50f, 0.74f, 0.76f, 0.52f, 0.27f, 0.26f, 0.48f, 0.72f, 0.70f, 0.50f },
        new[] { 0.46f, 0.24f, 0.28f, 0.54f, 0.76f, 0.72f, 0.46f, 0.24f, 0.32f, 0.52f },
        new[] { 0.52f, 0.77f, 0.62f, 0.34f, 0.24f, 0.46f, 0.73f, 0.75f, 0.50f, 0.44f },
        new[] { 0.48f, 0.26f, 0.40f, 0.68f, 0.76f, 0.54f, 0.28f, 0.27f, 0.52f, 0.56f },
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
