/*
 * Feeds mutated and random text to the code that reads the player record, the tournament
 * membership and standings, the daily spin time and the analytics user data. FuzzText builds
 * inputs from key names and the sample texts kept here, FuzzCount tallies the cases, and a test
 * samples for FuzzText.Seconds before it prints its report. A case reads one text, checks the
 * result, writes it out and reads it again to compare. The runs that go through the preferences
 * share one game and static state between their cases, so they are held to a single thread.
 */
using System.Globalization;
using CsCheck;
using Tumble.Fuzzing;
using Tumble.Game.Services;
using Tumble.Platform;
using Xunit.Abstractions;

namespace Tumble.Game.Tests;

/// <summary>
/// The game's stored records against broken and random text: loading never throws, what loads is
/// a record the game can play with, and whatever loads saves and loads again to the same values.
/// </summary>
public sealed class StoredRecordFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Valid seeds in different states: a new player, a long star list, zeros in coins, bonuses and
    /// lives, and a record with a single key, whose other fields must come from defaults.
    /// </summary>
    private static readonly string[] PlayerCorpus =
    [
        """{"level":1,"coins":300,"bonuses":[3,3,3,3],"stars":[],"lives":10,"lifeTimestamp":0}""",
        """{"level":12,"coins":450,"bonuses":[2,5,1,4],"stars":[3,3,3,3,3,3,3,3,3,3,3],"lives":7,"lifeTimestamp":1700000000}""",
        """{"level":4,"coins":0,"bonuses":[0,0,0,0],"stars":[3,2,1],"lives":0,"lifeTimestamp":1}""",
        """{"coins":5}""",
    ];

    private static readonly string[] UserCorpus =
    [
        """{"QuillfenId":"q-7","token":"t","installDate":"2026-03-09","sessionCount":41}""",
        """{"QuillfenId":"","token":"","installDate":"","sessionCount":1}""",
    ];

    /// <summary>
    /// A game whose preferences are files in memory where the machine has such a folder: every
    /// change is flushed to disk, which would otherwise be most of each case's time.
    /// </summary>
    private sealed class FastGame : IDisposable
    {
        /// <summary>
        /// Null where /dev/shm does not exist; TestGame then gets no folder from here and Dispose
        /// deletes nothing. The Guid keeps runs at the same time apart in that shared place.
        /// </summary>
        private readonly string? _folder = Directory.Exists("/dev/shm") ? Path.Combine("/dev/shm", "tumble-fuzz-" + Guid.NewGuid().ToString("N")) : null;
        private readonly TestGame _game;

        public FastGame() => _game = new TestGame(prefsFolder: _folder);

        public PreferencesStore Prefs => _game.Prefs;

        public void Dispose()
        {
            // The game goes before its folder, so that it is not left working with files that are
            // already gone.
            _game.Dispose();
            if (_folder != null && Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void Fuzz_playerdata_loads_into_range_and_saves_back_to_the_same_values()
    {
        using var game = new FastGame();
        var count = new FuzzCount();
        FuzzText.Stored(["level", "coins", "bonuses", "stars", "lives", "lifeTimestamp"], PlayerCorpus).Sample(stored =>
        {
            count.One();
            game.Prefs.SetString(SaveManager.PlayerDataKey, stored);

            SaveManager.LoadPlayerData();

            var p = SaveManager.playerData;
            Assert.InRange(p.level, 1, SaveManager.MaxLevel);
            // The lower end depends on the level just checked: level 12 needs at least 11 entries.
            // A list may be longer than its level needs, up to MaxLevel - 1, but not shorter.
            Assert.InRange(p.stars.Count, p.level - 1, SaveManager.MaxLevel - 1);
            Assert.All(p.stars, s => Assert.InRange(s, 1, 3));
            Assert.Equal(4, p.bonuses.Length);
            Assert.All(p.bonuses, b => Assert.InRange(b, 0, int.MaxValue));
            Assert.InRange(p.coins, 0, int.MaxValue);
            Assert.InRange(p.lives, 0, SaveManager.maxLives);
            // Taken before the save and the reload, as both may correct the record. Equal text
            // afterwards shows that the first load already gave a record that neither of them
            // changes.
            string loaded = JsonRecord.ToJson(p);
            SaveManager.SavePlayerData();
            SaveManager.LoadPlayerData();
            Assert.Equal(loaded, JsonRecord.ToJson(SaveManager.playerData));

            // The prefix match takes in the numbered copies too, so one case's damage does not
            // pile up in the store for the next.
            foreach (var key in game.Prefs.Keys.Where(k => k.StartsWith(SaveManager.CorruptPlayerDataKey, StringComparison.Ordinal)))
                game.Prefs.DeleteKey(key);
        }, time: FuzzText.Seconds, threads: 1);
        output.WriteLine(count.Report("playerdata"));
    }

    /// <summary>
    /// The second seed lacks the last five keys, which covers a load that leaves score, group,
    /// member, secret and server at their defaults.
    /// </summary>
    private static readonly string[] LiveOpCorpus =
    [
        """{"id":12,"end":"2026-01-03T12:00:00","type":"stars","score":9,"groupId":3,"event_user_id":42,"secret":"0123456789abcdef0123456789abcdef","server":"http://127.0.0.1:5180/"}""",
        """{"id":12,"end":"2026-01-03T12:00:00","type":"stars"}""",
    ];

    /// <summary>
    /// The lists run in parallel: position 1 in each belongs to member 7, named Zoë, with score 3.
    /// A mutation that drops an entry from one list breaks that match.
    /// </summary>
    private static readonly string[] LiveOpDataCorpus =
    [
        """{"id":12,"users_ids":[42,7],"users_names":["Me","Zoë"],"users_scores":[9,3],"quillfen_ids":["",""],"fb_ids":["","10203"]}""",
    ];

    [Fact]
    public void Fuzz_liveop_and_liveopdata_load_without_throwing_and_save_back_to_the_same_values()
    {
        using var game = new FastGame();
        var count = new FuzzCount();
        // A case draws both texts, and the Bool picks the one to test; the other is thrown away.
        var texts = Gen.Select(Gen.Bool,
            FuzzText.Stored(["id", "end", "type", "score", "groupId", "event_user_id", "secret", "server"], LiveOpCorpus),
            FuzzText.Stored(["id", "users_ids", "users_names", "users_scores", "quillfen_ids", "fb_ids"], LiveOpDataCorpus));
        texts.Sample((membership, liveOpText, standingsText) =>
        {
            count.One();
            // The membership is read field by field, as a stored record.
            if (membership)
            {
                game.Prefs.SetString(LiveOpsManager.LiveOpKey, liveOpText);
                var op = new LiveOp();
                // Unreadable text gives no record to write back, so the case ends here. Text with
                // single bad fields goes on with what was loaded into op.
                if (StoredRecord.Load(LiveOpsManager.LiveOpKey, op) == StoredRecordState.Unreadable) return;
                string loaded = JsonRecord.ToJson(op);
                game.Prefs.SetString(LiveOpsManager.LiveOpKey, loaded);
                var again = new LiveOp();
                // The second load is held to more than the first: it must report Read, where the
                // first merely had to be something other than Unreadable.
                Assert.Equal(StoredRecordState.Read, StoredRecord.Load(LiveOpsManager.LiveOpKey, again));
                Assert.Equal(loaded, JsonRecord.ToJson(again));
                foreach (var key in game.Prefs.Keys.Where(k => k.StartsWith(LiveOpsManager.CorruptLiveOpKey, StringComparison.Ordinal)))
                    game.Prefs.DeleteKey(key);
                return;
            }
            // The standings are a copy of a server file, taken whole or not at all: lists that
            // do not line up would point a name at another member's score.
            LiveOpData data;
            try
            {
                data = JsonRecord.FromJson<LiveOpData>(standingsText);
            }
            catch (JsonRecordException)
            {
                // JsonRecordException is the one accepted way to refuse a text; an exception of
                // another type fails the case.
                return;
            }
            if (!data.IsWhole()) return;
            Assert.Equal(JsonRecord.ToJson(data), JsonRecord.ToJson(JsonRecord.FromJson<LiveOpData>(JsonRecord.ToJson(data))));
        }, time: FuzzText.Seconds, threads: 1);
        output.WriteLine(count.Report("liveop and liveopdata"));
    }

    [Fact]
    public void Fuzz_dailyspin_reads_a_time_no_later_than_a_cooldown_ahead_and_writes_it_back_the_same()
    {
        var now = new DateTime(2026, 3, 9, 12, 0, 0, DateTimeKind.Utc);
        var count = new FuzzCount();
        // Seeds in the stored form, the decimal text of DateTime.ToBinary, which packs the ticks
        // together with the kind: a UTC time two hours back and a local one, then edge values of
        // long.
        string[] corpus =
        [
            now.AddHours(-2).ToBinary().ToString(CultureInfo.InvariantCulture),
            DateTime.SpecifyKind(now, DateTimeKind.Local).ToBinary().ToString(CultureInfo.InvariantCulture),
            long.MinValue.ToString(CultureInfo.InvariantCulture), long.MaxValue.ToString(CultureInfo.InvariantCulture), "0", "-1",
        ];
        // The weights add up to 10: six cases in ten mutate a seed, three take a random long,
        // which need not be a valid date, and one takes up to 24 random characters.
        Gen.Frequency(
            (6, FuzzText.Mutated(corpus)),
            (3, Gen.Long.Select(v => v.ToString(CultureInfo.InvariantCulture))),
            (1, Gen.String[0, 24])).Sample(text =>
        {
            count.One();
            // Text and time come in as arguments and no game is shared, so this run sets no thread
            // limit. Refusing a text is a valid result and ends the case.
            if (!MenuManager.TryReadDailySpin(text, now, out var stored)) return;
            Assert.Equal(DateTimeKind.Utc, stored.Kind);
            Assert.True(stored <= now.AddSeconds(MenuManager.DailySpinCooldown));
            // The second trip starts from the UTC form, even when the text held a local time, so
            // equal results show that a conversion is not applied twice.
            Assert.True(MenuManager.TryReadDailySpin(stored.ToBinary().ToString(CultureInfo.InvariantCulture), now, out var again));
            Assert.Equal(stored, again);
        }, time: FuzzText.Seconds);
        output.WriteLine(count.Report("dailyspin"));
    }

    [Fact]
    public void Fuzz_quillfendata_keeps_every_readable_field_and_saves_back_to_the_same_values()
    {
        using var game = new FastGame();
        var count = new FuzzCount();
        FuzzText.Stored(["QuillfenId", "token", "installDate", "sessionCount"], UserCorpus).Sample(stored =>
        {
            count.One();
            game.Prefs.SetString(Analytics.UserDataKey, stored);

            // The instance is cleared so that the new component starts as at a fresh launch, not
            // beside the one from the case before. The text has to be planted by then, as userData
            // is taken straight from the added component.
            Analytics.instance = null;
            var first = new GameObject("fuzz").AddComponent<Analytics>().userData;
            string saved = game.Prefs.GetString(Analytics.UserDataKey);
            // No save is called here, so the start itself must have written the record it holds in
            // memory.
            Assert.Equal(JsonRecord.ToJson(first), saved);
            Assert.NotNull(first.QuillfenId);
            Assert.NotNull(first.token);
            Assert.NotNull(first.installDate);
            // The lower end is 1 and not 0 even for damaged text, as a start adds itself to the
            // count.
            Assert.InRange(first.sessionCount, 1, int.MaxValue);

            // The next start reads exactly what this one wrote, and counts one more session.
            Analytics.instance = null;
            var second = new GameObject("fuzz").AddComponent<Analytics>().userData;
            Assert.Equal((first.QuillfenId, first.token, first.installDate), (second.QuillfenId, second.token, second.installDate));
            // The cast to long keeps the expected sum from overflowing: a count already at
            // int.MaxValue must stay there instead of wrapping to a negative number.
            Assert.Equal(Math.Min(int.MaxValue, (long)first.sessionCount + 1), second.sessionCount);

            foreach (var key in game.Prefs.Keys.Where(k => k.StartsWith(Analytics.UserDataKey + StoredRecord.AsideSuffix, StringComparison.Ordinal)))
                game.Prefs.DeleteKey(key);
        }, time: FuzzText.Seconds, threads: 1);
        output.WriteLine(count.Report("quillfendata"));
    }
}
