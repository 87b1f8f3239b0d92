/*
 * Checks how the player record survives loading, play and saving, through SaveManager and the
 * preference store of a TestGame. A test first creates the game, then puts text under "playerdata"
 * or leaves the key absent, and only then loads, because loading reads whatever the store holds at
 * that moment. Results are read from two places: the static SaveManager.playerData and the stored
 * JSON text. The two may differ on purpose, since a corrected record stays in memory until
 * something saves it. The clock tests replace the time source with a ManualClock, so timestamps
 * can be compared exactly.
 */
using Tumble.Platform;

namespace Tumble.Game.Tests;

public class ProgressTests
{
    /// <summary>
    /// Compared with the store as exact text, so key order and the absence of spaces count as much
    /// as the values.
    /// </summary>
    private const string NewPlayerJson = "{\"level\":1,\"coins\":300,\"bonuses\":[3,3,3,3],\"stars\":[],\"lives\":10,\"lifeTimestamp\":0}";

    [Fact]
    public void A_first_launch_stores_the_new_player_and_opens_level_one()
    {
        using var game = new TestGame();
        // The new player is already stored when LoadScene returns; the move to the board needs the
        // Step further down.
        game.Host.LoadScene("Menu");
        Assert.Equal(NewPlayerJson, game.Prefs.GetString("playerdata"));
        Assert.Equal(30, game.Host.Engine.TargetFrameRate);
        Assert.Equal(LevelData.datas.Length, LevelData.avaivableDatas);

        game.Host.Step();
        Assert.Equal("Board", game.Host.Engine.Scenes.ActiveScene!.Name);
        Assert.Equal(1, SaveManager.currentLevel);
        var gm = GameManager.instance!;
        Assert.Equal((6, 7), (gm._X, gm._Y));
    }

    [Fact]
    public void A_player_past_level_one_stays_on_the_menu()
    {
        using var game = new TestGame();
        // Level 4 comes with three star entries, one for each level before it, so loading has
        // nothing to pad here.
        game.Prefs.SetString("playerdata", "{\"level\":4,\"coins\":10,\"bonuses\":[0,0,0,0],\"stars\":[3,3,3],\"lives\":10,\"lifeTimestamp\":0}");
        game.Host.LoadScene("Menu");
        // One frame is enough to move a new player to the board, so two frames would show an
        // unwanted move.
        game.Host.RunFrames(2);
        Assert.Equal("Menu", game.Host.Engine.Scenes.ActiveScene!.Name);
        Assert.Equal(4, SaveManager.playerData.level);
    }

    /// <summary>
    /// Lives below 10 with a zero timestamp are refilled, since no clock runs for them, while 7
    /// lives with stamp 99 stay. Twelve lives are cut to 10 and keep their stamp. Stars are padded
    /// with 3 up to level minus one: level 6 with [3,3] becomes five entries. Negative stocks
    /// become 0, and a stock of 4 is left alone.
    /// </summary>
    public static TheoryData<string, string> Corrections => new()
    {
        // stored record → what the loaded record holds, as JSON
        { "{\"level\":3,\"coins\":5,\"bonuses\":[1,1,1,1],\"stars\":[3,3],\"lives\":4,\"lifeTimestamp\":0}",
          "{\"level\":3,\"coins\":5,\"bonuses\":[1,1,1,1],\"stars\":[3,3],\"lives\":10,\"lifeTimestamp\":0}" },
        { "{\"level\":3,\"coins\":5,\"bonuses\":[1,1,1,1],\"stars\":[3,3],\"lives\":12,\"lifeTimestamp\":99}",
          "{\"level\":3,\"coins\":5,\"bonuses\":[1,1,1,1],\"stars\":[3,3],\"lives\":10,\"lifeTimestamp\":99}" },
        { "{\"level\":3,\"coins\":5,\"bonuses\":[1,1,1,1],\"stars\":[3,3],\"lives\":7,\"lifeTimestamp\":99}",
          "{\"level\":3,\"coins\":5,\"bonuses\":[1,1,1,1],\"stars\":[3,3],\"lives\":7,\"lifeTimestamp\":99}" },
        { "{\"level\":6,\"coins\":5,\"bonuses\":[1,1,1,1],\"stars\":[3,3],\"lives\":7,\"lifeTimestamp\":99}",
          "{\"level\":6,\"coins\":5,\"bonuses\":[1,1,1,1],\"stars\":[3,3,3,3,3],\"lives\":7,\"lifeTimestamp\":99}" },
        { "{\"level\":1,\"coins\":5,\"bonuses\":[-2,4,0,-1],\"stars\":[],\"lives\":7,\"lifeTimestamp\":99}",
          "{\"level\":1,\"coins\":5,\"bonuses\":[0,4,0,0],\"stars\":[],\"lives\":7,\"lifeTimestamp\":99}" },
        // A stock list shorter than the four boosters gets the missing entries from a new player.
        { "{\"level\":2,\"coins\":5,\"bonuses\":[1],\"stars\":[3],\"lives\":7,\"lifeTimestamp\":99}",
          "{\"level\":2,\"coins\":5,\"bonuses\":[1,3,3,3],\"stars\":[3],\"lives\":7,\"lifeTimestamp\":99}" },
        // Keys the stored text lacks take the new player's values.
        { "{\"level\":2,\"coins\":40}",
          "{\"level\":2,\"coins\":40,\"bonuses\":[3,3,3,3],\"stars\":[3],\"lives\":10,\"lifeTimestamp\":0}" },
    };

    [Theory, MemberData(nameof(Corrections))]
    public void Loading_corrects_what_the_record_must_never_hold(string stored, string loaded)
    {
        using var game = new TestGame();
        game.Prefs.SetString("playerdata", stored);
        SaveManager.LoadPlayerData();
        Assert.Equal(loaded, JsonRecord.ToJson(SaveManager.playerData));
        // Loading alone writes nothing back.
        Assert.Equal(stored, game.Prefs.GetString("playerdata"));
    }

    /// <summary>
    /// Three ways to fail: text cut off in the middle, valid JSON whose root is not an object, and
    /// a string where a number belongs.
    /// </summary>
    [Theory]
    [InlineData("{\"level\":7,")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"level\":\"seven\"}")]
    public void An_unreadable_record_is_kept_aside_and_the_player_starts_as_new(string stored)
    {
        using var game = new TestGame();
        game.Prefs.SetString("playerdata", stored);
        SaveManager.LoadPlayerData();
        // Unlike a correction, this load does write: the raw text moves to its own key before the
        // new player's record takes "playerdata".
        Assert.Equal(stored, game.Prefs.GetString("playerdatacorrupt"));
        Assert.Equal(NewPlayerJson, game.Prefs.GetString("playerdata"));
        Assert.Equal(1, SaveManager.playerData.level);
    }

    [Fact]
    public void A_negative_booster_stock_set_while_playing_is_stored_as_zero()
    {
        using var game = new TestGame();
        SaveManager.LoadPlayerData();
        // Set after loading, so only the clamp on saving can turn the -5 into 0.
        SaveManager.playerData.bonuses[2] = -5;
        SaveManager.SavePlayerData();
        Assert.Contains("\"bonuses\":[3,3,0,3]", game.Prefs.GetString("playerdata"));
    }

    [Fact]
    public void Only_the_first_life_lost_from_a_full_stock_starts_the_clock()
    {
        var clock = new ManualClock(new DateTime(2026, 3, 1, 10, 0, 0, DateTimeKind.Utc));
        using var game = new TestGame(clock: clock);
        SaveManager.LoadPlayerData();
        SaveManager.LoseLife();
        int stamp = SaveManager.playerData.lifeTimestamp;
        Assert.Equal((int)(clock.UtcNow - DateTime.UnixEpoch).TotalSeconds, stamp);
        Assert.Equal(9, SaveManager.playerData.lives);

        // The three minutes make a wrong restamp visible: it would differ by 180 seconds. Going
        // from 10 to 9 lives sets the stamp, going from 9 to 8 must keep it.
        clock.Advance(TimeSpan.FromMinutes(3));
        SaveManager.LoseLife();
        Assert.Equal(stamp, SaveManager.playerData.lifeTimestamp);
        Assert.Contains($"\"lives\":8,\"lifeTimestamp\":{stamp}", game.Prefs.GetString("playerdata"));
    }

    [Fact]
    public void The_timestamp_counts_whole_seconds_since_1970()
    {
        // This is 60.9 seconds after the epoch, so cutting the fraction gives 60 where rounding
        // would give 61.
        var clock = new ManualClock(new DateTime(1970, 1, 1, 0, 1, 0, 900, DateTimeKind.Utc));
        using var game = new TestGame(clock: clock);
        Assert.Equal(60, SaveManager.GetTimestamp());
    }
}
