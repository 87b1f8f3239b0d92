using Tumble.Platform;

namespace Tumble.Game;

/// <summary>
/// The one live progress record and the constants of the lives clock. Every change of progress
/// goes through <see cref="SavePlayerData"/> at once; nothing is written at exit.
/// </summary>
public static class SaveManager
{
    public const string PlayerDataKey = "playerdata";
    /// <summary>Where an unreadable progress record is kept, untouched; later ones add 2, 3, ...</summary>
    public const string CorruptPlayerDataKey = PlayerDataKey + StoredRecord.AsideSuffix;
    /// <summary>
    /// The highest level a stored record may hold: years of play beyond any real player, yet a
    /// stars list this long still loads at once.
    /// </summary>
    public const int MaxLevel = 100_000;

    private const int LevelNotRead = int.MinValue;

    public static PlayerData playerData = null!;
    /// <summary>The level being played or about to be played; not stored.</summary>
    public static int currentLevel;
    public static int maxLives = 10;
    /// <summary>Minutes the lives clock needs to give back one life.</summary>
    public static int lifeTime = 20;
    /// <summary>Coins a full refill of lives costs.</summary>
    public static int priceRefill = 100;

    internal static void ResetStatics()
    {
        playerData = null!;
        currentLevel = 0;
    }

    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static void LoadPlayerData()
    {
        // Fields the stored text lacks, or holds in a form that cannot be read, keep the new
        // player's values; a damaged text is kept aside first (see StoredRecord).
        var data = PlayerData.NewPlayer();
        // A level the text does not give (damaged or cut off) is told apart from level 1.
        data.level = LevelNotRead;
        var state = StoredRecord.Load(PlayerDataKey, data);
        if (state is StoredRecordState.Missing or StoredRecordState.Unreadable)
        {
            StartAsNewPlayer();
            return;
        }
        // The stars won say how far the player got: never back to level 1 with level 50 on disk.
        if (data.level == LevelNotRead)
            data.level = (data.stars?.Count ?? 0) + 1;
        BringIntoRange(data);
        playerData = data;
    }

    /// <summary>Makes a loaded record one the game can play with, whatever the stored text held.</summary>
    private static void BringIntoRange(PlayerData data)
    {
        var fresh = PlayerData.NewPlayer();
        // Every booster has exactly its one stock entry: a short list would break the first
        // look-up of a missing one, and a long one is nothing the game ever wrote.
        if (data.bonuses is null || data.bonuses.Length != fresh.bonuses.Length)
        {
            var full = fresh.bonuses;
            if (data.bonuses is not null)
                Array.Copy(data.bonuses, full, Math.Min(data.bonuses.Length, full.Length));
            data.bonuses = full;
        }
        for (int i = 0; i < data.bonuses.Length; i++)
            if (data.bonuses[i] < 0) data.bonuses[i] = 0;

        data.coins = Math.Max(0, data.coins);
        data.level = Math.Clamp(data.level, 1, MaxLevel);

        data.stars ??= fresh.stars;
        if (data.stars.Count > MaxLevel - 1)
            data.stars.RemoveRange(MaxLevel - 1, data.stars.Count - (MaxLevel - 1));
        for (int i = 0; i < data.stars.Count; i++)
            data.stars[i] = Math.Clamp(data.stars[i], 1, 3);
        while (data.stars.Count < data.level - 1) data.stars.Add(3);

        if (data.lives > maxLives || data.lifeTimestamp == 0) data.lives = maxLives;
        data.lives = Math.Max(0, data.lives);
    }

    private static void StartAsNewPlayer()
    {
        playerData = PlayerData.NewPlayer();
        SavePlayerData();
    }

    public static void SavePlayerData()
    {
        var b = playerData.bonuses;
        for (int i = 0; i < b.Length; i++)
            if (b[i] < 0) b[i] = 0;
        // No spending path may leave the player in debt, whatever called it.
        if (playerData.coins < 0) playerData.coins = 0;
        Prefs.SetString(PlayerDataKey, JsonRecord.ToJson(playerData));
    }

    /// <summary>Takes one life; the first life lost from a full stock starts the lives clock. With
    /// none left there is nothing to take (the first level can be entered without a life).</summary>
    public static void LoseLife()
    {
        if (playerData.lives == maxLives) playerData.lifeTimestamp = GetTimestamp();
        if (playerData.lives > 0) playerData.lives--;
        SavePlayerData();
    }

    /// <summary>The current time as whole Unix seconds (UTC), truncated.</summary>
    public static int GetTimestamp() => (int)(Clock.UtcNow - Epoch).TotalSeconds;
}
