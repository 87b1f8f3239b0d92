namespace Tumble.Game;

/// <summary>
/// The numbers one level is dealt from: its mode, its size, the goal of each colour (as many
/// colours as entries) and its count of special pieces. <see cref="SpecialObjects"/> is null for
/// a level that keeps the count of the level prepared before it.
/// </summary>
public sealed record LevelPlan(GameMode Mode, int Width, int Height, int[] CountPerColor, int TargetCubesToCollect, int? SpecialObjects)
{
    public int Colours => CountPerColor.Length;
}
