using Tumble.Platform;

namespace Tumble.Game;

/// <summary>
/// The one live progress record and the constants of the lives clock. Every change of progress
/// goes through <see cref="SavePlayerData"/> at once; nothing is written at exit.
/// </summary>
public static class SaveManager
{
    public const string PlayerDataKey = "playerdata";
    /// <summary>Where an unreadable progress record is kept, untouched, when the player restarts as new.</summary>
    public const string CorruptPlayerDataKey = "playerdatacorrupt";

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
        if (!Prefs.HasKey(PlayerDataKey))
        {
            StartAsNewPlayer();
            return;
        }

        string stored = Prefs.GetString(PlayerDataKey);
        // Keys the stored text lacks keep the new player's values.
        var data = PlayerData.NewPlayer();
        try
        {
            JsonRecord.FromJsonOverwrite(stored, data);
        }
        catch (JsonRecordException)
        {
            // Keep the damaged text as it was, so nothing is lost, and let the player go on as new.
            Prefs.SetString(CorruptPlayerDataKey, stored);
            StartAsNewPlayer();
            return;
        }
        var fresh = PlayerData.NewPlayer();
        data.bonuses ??= fresh.bonuses;
        // Every booster has its stock entry: a short list would break the first look-up of a missing one.
        if (data.bonuses.Length < fresh.bonuses.Length)
        {
            var full = fresh.bonuses;
            Array.Copy(data.bonuses, full, data.bonuses.Length);
            data.bonuses = full;
        }
        data.stars ??= fresh.stars;
        playerData = data;

        for (int i = 0; i < data.bonuses.Length; i++)
            if (data.bonuses[i] < 0) data.bonuses[i] = 0;
        if (data.lives > maxLives || data.lifeTimestamp == 0) data.lives = maxLives;
        while (data.stars.Count < data.level - 1) data.stars.Add(3);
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
        Prefs.SetString(PlayerDataKey, JsonRecord.ToJson(playerData));
    }

    /// <summary>Takes one life; the first life lost from a full stock starts the lives clock.</summary>
    public static void LoseLife()
    {
        if (playerData.lives == maxLives) playerData.lifeTimestamp = GetTimestamp();
        playerData.lives--;
        SavePlayerData();
    }

    /// <summary>The current time as whole Unix seconds (UTC), truncated.</summary>
    public static int GetTimestamp() => (int)(Clock.UtcNow - Epoch).TotalSeconds;
}
