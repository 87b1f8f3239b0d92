/*
 * Pins how the stored player record is loaded, corrected, salvaged and saved through SaveManager,
 * and how lost lives and their timestamp are recorded. A test builds a TestGame, usually plants
 * text under "playerdata" in its preferences, runs SaveManager directly or by loading the Menu
 * scene, and then compares the record or the stored keys. SaveManager's state is static, so the
 * game has to exist and the text has to be planted before LoadPlayerData runs. Damaged text is
 * expected under "playerdatacorrupt" as well, while whole numbers merely out of range are
 * corrected without such a copy.
 */
using Tumble.Platform;

namespace Tumble.Game.Tests;

public class ProgressTests
{
    /// <summary>
    /// Compared as exact text, so key order, spacing and each default count: reordering the
    /// record's fields or changing a starting value fails the tests that use it.
    /// </summary>
    private const string NewPlayerJson = "{\"level\":1,\"coins\":300,\"bonuses\":[3,3,3,3],\"stars\":[],\"lives\":10,\"lifeTimestamp\":0}";

    [Fact]
    public void A_first_launch_stores_the_new_player_and_opens_level_one()
    {
        using var game = new TestGame();
        game.Host.LoadScene("Menu");
        Assert.Equal(NewPlayerJson, game.Prefs.GetString("playerdata"));
        Assert.Equal(30, game.Host.Engine.TargetFrameRate);
        Assert.Equal(LevelData.datas.Length, LevelData.avaivableDatas);

        // The scene is checked after one Step; the stored record, the frame rate and the level
        // count must already be right when the load returns.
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
        game.Prefs.SetString("playerdata", "{\"level\":4,\"coins\":10,\"bonuses\":[0,0,0,0],\"stars\":[3,3,3],\"lives\":10,\"lifeTimestamp\":0}");
        game.Host.LoadScene("Menu");
        // Two frames are one more than the Step that takes a new player to the board, so a wrongly
        // triggered move would have happened by now.
        game.Host.RunFrames(2);
        Assert.Equal("Menu", game.Host.Engine.Scenes.ActiveScene!.Name);
        Assert.Equal(4, SaveManager.playerData.level);
    }

    /// <summary>
    /// With a lifeTimestamp of 0 the lives go to 10, so 4 becomes 10; 12 lives come down to 10, yet
    /// 7 lives with a stamp of 99 stay. Level 6 needs five star entries, so a list of two gets
    /// three more 3s. Negative stocks become 0: [-2,4,0,-1] loads as [0,4,0,0].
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
        // Comparing the whole record also catches a correction that spills over into a
        // neighbouring field.
        Assert.Equal(loaded, JsonRecord.ToJson(SaveManager.playerData));
        // Loading alone writes nothing back.
        Assert.Equal(stored, game.Prefs.GetString("playerdata"));
    }

    [Theory]
    [InlineData("{\"level")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void A_text_that_is_no_record_is_kept_aside_and_the_player_starts_as_new(string stored)
    {
        using var game = new TestGame();
        game.Prefs.SetString("playerdata", stored);
        SaveManager.LoadPlayerData();
        Assert.Equal(stored, game.Prefs.GetString("playerdatacorrupt"));
        // Unlike a load that merely corrects values, this one does write: the new player's record
        // replaces the text under its own key, so the copy set aside is then what still holds the
        // old text.
        Assert.Equal(NewPlayerJson, game.Prefs.GetString("playerdata"));
        Assert.Equal(1, SaveManager.playerData.level);
    }

    /// <summary>
    /// A valid base record whose coins, bonuses, lives and stamp all differ from a new player's, so
    /// a field that fell back to its default can be told from one that was kept.
    /// </summary>
    private const string Level12 = "{\"level\":12,\"coins\":450,\"bonuses\":[2,5,1,4],\"stars\":[3,3,3,3,3,3,3,3,3,3,3],\"lives\":7,\"lifeTimestamp\":1700000000}";

    /// <summary>
    /// A number counts as damaged too when it is too big for an int (1e30) or has a fraction
    /// (12.5). Damaged stars still load as eleven 3s, because the list is filled up to level - 1
    /// entries and the level is 12.
    /// </summary>
    public static TheoryData<string, string, string> OneBadField => new()
    {
        // the field, its damaged stored value, and what it loads as (the new player's value)
        { "coins", "1e30", "300" },
        { "coins", "12.5", "300" },
        { "coins", "\"450\"", "300" },
        // A level that does not read is the one after the stars won.
        { "level", "\"12\"", "12" },
        { "lives", "null", "10" },
        { "bonuses", "[2,5,\"x\",4]", "[3,3,3,3]" },
        { "stars", "{\"a\":3}", "[3,3,3,3,3,3,3,3,3,3,3]" },
        { "lifeTimestamp", "true", "0" },
    };

    [Theory, MemberData(nameof(OneBadField))]
    public void One_bad_field_costs_that_field_alone_and_the_text_is_kept_aside(string field, string damaged, string loaded)
    {
        using var game = new TestGame();
        string start = $"\"{field}\":";
        int at = Level12.IndexOf(start, StringComparison.Ordinal) + start.Length;
        // A list ends after its closing bracket, since its own commas would cut it short; a plain
        // number ends before the next comma or, as the last field, before the closing brace.
        int end = field is "bonuses" or "stars" ? Level12.IndexOf(']', at) + 1 : Level12.IndexOfAny([',', '}'], at);
        // Both texts swap just the span from at to end. For coins, 450 becomes 1e30 in the stored
        // text and 300 in the expected one, and the rest stays as in Level12.
        string stored = Level12[..at] + damaged + Level12[end..];
        string expected = Level12[..at] + loaded + Level12[end..];
        if (field is "lifeTimestamp") expected = expected.Replace("\"lives\":7", "\"lives\":10"); // a clock that never ran
        game.Prefs.SetString("playerdata", stored);

        SaveManager.LoadPlayerData();

        Assert.Equal(expected, JsonRecord.ToJson(SaveManager.playerData));
        Assert.Equal(stored, game.Prefs.GetString("playerdatacorrupt"));
    }

    /// <summary>
    /// Level and coins are far from the new player's 1 and 300, so a silent reset shows. Cut in
    /// half, the text ends inside the long stars list, after level, coins and bonuses, which leaves
    /// those fields to salvage.
    /// </summary>
    private const string Level50 = "{\"level\":50,\"coins\":900,\"bonuses\":[1,2,3,4],\"stars\":[3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3,3],\"lives\":4,\"lifeTimestamp\":1700000000}";

    /// <summary>
    /// Texts that are no object, such as NaN or null, hold no field to keep, so without a copy they
    /// end at level 1 and 300 coins. The "fifty" row keeps its own 12 coins although the copy has
    /// 900: the copy stands in for a text that fails as a whole, not for one bad value. Its 4 stars
    /// plus 1 give level 5.
    /// </summary>
    public static TheoryData<string, bool, int, int> DamageInsideTheRecord => new()
    {
        // the stored text, whether a last good copy (of level 50, 900 coins) is beside it, and the level and coins it loads as
        { "NaN", true, 50, 900 },
        { "NaN", false, 1, 300 },
        { "null", true, 50, 900 },
        { "null", false, 1, 300 },
        { "42", true, 50, 900 },
        { "[3,3]", true, 50, 900 },
        // Cut off: the copy when there is one, else the fields before the cut.
        { Level50[..(Level50.Length / 2)], true, 50, 900 },
        { Level50[..(Level50.Length / 2)], false, 50, 900 },
        { "{\"level\":50,\"coins\":12,\"bonuses\":[1,", false, 50, 12 },
        { "{\"level\":50,\"coins\":12} and then noise", false, 50, 12 },
        // A bad level alone is the one after the stars already won, copy or not.
        { "{\"level\":\"fifty\",\"coins\":12,\"stars\":[3,3,3,3]}", true, 5, 12 },
        { "{\"coins\":12,\"stars\":[3,3,3,3],\"level\":NaN}", false, 5, 12 },
    };

    [Theory, MemberData(nameof(DamageInsideTheRecord))]
    public void A_damaged_record_is_taken_from_the_last_good_copy_else_salvaged_and_never_silently_level_1(string stored, bool copy, int level, int coins)
    {
        using var game = new TestGame();
        var log = new StringWriter();
        // The writer has to be in place before the load, as the warning checked at the end is
        // written during it.
        game.Host.Engine.App.Log = log;
        // The copy is a file next to the preferences that maps each key to its stored text, so
        // Level50 goes in as a string inside JSON. It has to be there before the load looks for
        // it.
        if (copy)
            File.WriteAllText(Path.Combine(game.Host.PrefsFolder, "prefs.last-good.json"), System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["playerdata"] = Level50 }));
        game.Prefs.SetString("playerdata", stored);

        SaveManager.LoadPlayerData();

        Assert.Equal((level, coins), (SaveManager.playerData.level, SaveManager.playerData.coins));
        // A lower bound, as a record needs a star entry for each level before the current one:
        // level 50 needs at least 49.
        Assert.True(SaveManager.playerData.stars.Count >= level - 1);
        Assert.Equal(stored, game.Prefs.GetString("playerdatacorrupt"));
        // Assert.Single fails on no line as well as on two, so the damage must be reported, and
        // reported once.
        var line = Assert.Single(log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("\"playerdata\" record is damaged", line);
        Assert.Contains("playerdatacorrupt", line);
    }

    [Fact]
    public void Each_new_damage_is_kept_under_a_name_of_its_own()
    {
        using var game = new TestGame();
        game.Prefs.SetString("playerdata", "{\"level\":3,\"coins\":\"x\"}");
        SaveManager.LoadPlayerData();
        SaveManager.LoadPlayerData(); // the same damage seen at the next start is not kept twice
        game.Prefs.SetString("playerdata", "not json");
        SaveManager.LoadPlayerData();

        Assert.Equal("{\"level\":3,\"coins\":\"x\"}", game.Prefs.GetString("playerdatacorrupt"));
        // A different text takes the suffix 2 instead of overwriting the first copy, and the
        // missing 3 shows that the repeated load added nothing.
        Assert.Equal("not json", game.Prefs.GetString("playerdatacorrupt2"));
        Assert.False(game.Prefs.HasKey("playerdatacorrupt3"));
    }

    /// <summary>
    /// A number goes to the nearest end of its range: coins -100 to 0, stars [99,-1] to [3,1],
    /// level -3 to 1. Six bonuses lose the last two. A null list counts as absent, not as damage,
    /// unlike a null for lives: bonuses become the new player's four 3s, and stars stay empty
    /// because level 1 needs none.
    /// </summary>
    public static TheoryData<string, string> OutOfRange => new()
    {
        { "{\"level\":3,\"coins\":-100,\"bonuses\":[1,1,1,1],\"stars\":[99,-1],\"lives\":-5,\"lifeTimestamp\":99}",
          "{\"level\":3,\"coins\":0,\"bonuses\":[1,1,1,1],\"stars\":[3,1],\"lives\":0,\"lifeTimestamp\":99}" },
        { "{\"level\":0,\"coins\":5,\"bonuses\":[1,1,1,1,9,9],\"stars\":[0,7],\"lives\":7,\"lifeTimestamp\":99}",
          "{\"level\":1,\"coins\":5,\"bonuses\":[1,1,1,1],\"stars\":[1,3],\"lives\":7,\"lifeTimestamp\":99}" },
        { "{\"level\":-3,\"coins\":5,\"bonuses\":null,\"stars\":null,\"lives\":7,\"lifeTimestamp\":99}",
          "{\"level\":1,\"coins\":5,\"bonuses\":[3,3,3,3],\"stars\":[],\"lives\":7,\"lifeTimestamp\":99}" },
    };

    [Theory, MemberData(nameof(OutOfRange))]
    public void Whole_numbers_out_of_their_range_are_brought_into_it(string stored, string loaded)
    {
        using var game = new TestGame();
        game.Prefs.SetString("playerdata", stored);
        SaveManager.LoadPlayerData();
        Assert.Equal(loaded, JsonRecord.ToJson(SaveManager.playerData));
        Assert.False(game.Prefs.HasKey("playerdatacorrupt")); // nothing was damaged, only absurd
    }

    [Fact]
    public void A_long_booster_list_is_cut_to_the_four_boosters()
    {
        using var game = new TestGame();
        game.Prefs.SetString("playerdata", "{\"level\":2,\"bonuses\":[" + string.Join(",", Enumerable.Repeat(2, 10_000)) + "]}");
        SaveManager.LoadPlayerData();
        // The stored 2 differs from the new player's 3, so this also fails if the list is thrown
        // away instead of cut.
        Assert.Equal([2, 2, 2, 2], SaveManager.playerData.bonuses);
    }

    /// <summary>
    /// The star list is filled up to level - 1 entries, so a level of int.MaxValue would ask for
    /// over two billion of them. The level has to be cut to SaveManager.MaxLevel before the
    /// filling, or the start runs out of time and memory.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(10_000_000)]
    public void A_huge_stored_level_starts_at_once_with_the_stars_list_bounded(int level)
    {
        using var game = new TestGame();
        game.Prefs.SetString("playerdata", $"{{\"level\":{level},\"coins\":5,\"stars\":[3],\"lives\":7,\"lifeTimestamp\":99}}");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Counts the bytes this thread has allocated so far, including what was collected since,
        // which a look at the live heap would miss.
        long allocated = GC.GetAllocatedBytesForCurrentThread();

        game.Host.LoadScene("Menu");
        game.Host.RunFrames(2);

        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 1);
        Assert.Equal(SaveManager.MaxLevel, SaveManager.playerData.level);
        Assert.Equal(SaveManager.MaxLevel - 1, SaveManager.playerData.stars.Count);
        // 64L << 20 is 64 MiB, or 67,108,864 bytes, measured as growth since before the scene
        // load.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - allocated, 0, 64L << 20);
        // A second trip through the store shows that the bounded record is stable: filling it
        // again must add nothing.
        SaveManager.SavePlayerData();
        SaveManager.LoadPlayerData();
        Assert.Equal(SaveManager.MaxLevel - 1, SaveManager.playerData.stars.Count);
    }

    [Fact]
    public void A_negative_booster_stock_set_while_playing_is_stored_as_zero()
    {
        using var game = new TestGame();
        SaveManager.LoadPlayerData();
        // Set straight in the array, this value has passed no correction at load, so the save must
        // do its own: [3,3,-5,3] is stored as [3,3,0,3].
        SaveManager.playerData.bonuses[2] = -5;
        SaveManager.SavePlayerData();
        Assert.Contains("\"bonuses\":[3,3,0,3]", game.Prefs.GetString("playerdata"));
    }

    /// <summary>
    /// A new player starts with the full 10 lives. The first loss leaves 9 and stamps the time; the
    /// second, three minutes later, leaves 8 and keeps the stamp, as renewing it would forget the
    /// minutes already waited.
    /// </summary>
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

        clock.Advance(TimeSpan.FromMinutes(3));
        SaveManager.LoseLife();
        Assert.Equal(stamp, SaveManager.playerData.lifeTimestamp);
        // Read from the stored text with no save call in this test, so LoseLife has to save by
        // itself.
        Assert.Contains($"\"lives\":8,\"lifeTimestamp\":{stamp}", game.Prefs.GetString("playerdata"));
    }

    [Fact]
    public void The_timestamp_counts_whole_seconds_since_1970()
    {
        // This is 60.9 seconds after the epoch. The expected 60 shows that the fraction is cut
        // off, as rounding would give 61.
        var clock = new ManualClock(new DateTime(1970, 1, 1, 0, 1, 0, 900, DateTimeKind.Utc));
        using var game = new TestGame(clock: clock);
        Assert.Equal(60, SaveManager.GetTimestamp());
    }
}
