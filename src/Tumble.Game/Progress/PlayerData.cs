namespace Tumble.Game;

/// <summary>
/// The player's lasting progress. Stored as JSON under "playerdata"; the field order is the key
/// order of the stored text, so fields must not be reordered.
/// </summary>
public sealed class PlayerData
{
    /// <summary>The highest level unlocked: the next level not yet won, from 1.</summary>
    public int level;
    public int coins;
    /// <summary>Stock of each booster, indexed by <see cref="Bonus"/>.</summary>
    public int[] bonuses = new int[4];
    /// <summary>Stars per completed level: entry i belongs to level i + 1.</summary>
    public List<int> stars = new();
    public int lives;
    /// <summary>Unix seconds at which the running life period started; 0 when the clock never ran.</summary>
    public int lifeTimestamp;

    /// <summary>What a brand-new player starts with.</summary>
    public static PlayerData NewPlayer() => new()
    {
        level = 1,
        coins = 300,
        bonuses = new[] { 3, 3, 3, 3 },
        stars = new List<int>(),
        lives = SaveManager.maxLives,
        lifeTimestamp = 0,
    };
}
