/*
 * Checks what one damaged field does to a stored tournament membership, and which texts
 * StoredRecord.ReadsCleanly accepts for a key. The first test plants the membership and a
 * standings answer for it, then opens the map to drive the load. The second writes records to JSON
 * and asks about the texts directly, without a game.
 */
using Tumble.Game.Tests.Tournaments;

namespace Tumble.Game.Tests;

public class StoredRecordTests
{
    [Fact]
    public void A_membership_with_one_damaged_field_keeps_the_rest_and_the_text_is_kept_aside()
    {
        using var t = new TournamentGame();
        var stored = TournamentGame.Event(score: 9, group: 3, member: 42, secret: "0123456789abcdef0123456789abcdef");
        stored.server = Tumble.Game.Services.BuildSettings.EventStoreAddress;
        // The written text has to contain exactly this piece, or Replace changes nothing and there
        // is no damage to find.
        string text = Platform.JsonRecord.ToJson(stored).Replace("\"type\":\"stars\"", "\"type\":5", StringComparison.Ordinal);
        t.Prefs.SetString(LiveOpsManager.LiveOpKey, text);
        // The path is built from event 12 and group 3, two values that must survive the damage for
        // the request to match. The answer has to be registered before OnMap runs.
        t.Web.On(TournamentGame.StandingsPath(12, 3), TournamentGame.StandingsBody(12, (42, "Me", 9)));

        t.OnMap();

        var op = t.Live.liveOp!;
        Assert.Equal((12, 9, 3, 42, "0123456789abcdef0123456789abcdef", ""), (op.id, op.score, op.groupId, op.event_user_id, op.secret, op.type));
        Assert.True(LiveOpsManager.tournamentOn);
        Assert.Equal(text, t.Prefs.GetString(LiveOpsManager.CorruptLiveOpKey));
    }

    /// <summary>What the game itself writes must count as good, or the last good copy would never be kept again.</summary>
    [Fact]
    public void Every_record_as_the_game_writes_it_reads_cleanly_and_a_damaged_one_does_not()
    {
        // Records holding just defaults stand beside filled ones, since their empty fields must
        // count as clean too.
        var written = new (string Key, object Record)[]
        {
            (SaveManager.PlayerDataKey, PlayerData.NewPlayer()),
            (SaveManager.PlayerDataKey, new PlayerData()),
            (LiveOpsManager.LiveOpKey, new LiveOp()),
            (LiveOpsManager.LiveOpKey, TournamentGame.Event(score: 9, group: 3, member: 42, secret: "0123456789abcdef0123456789abcdef")),
            (LiveOpsManager.LiveOpDataKey, new LiveOpData()),
            (LiveOpsManager.LiveOpDataKey, Platform.JsonRecord.FromJson<LiveOpData>(TournamentGame.StandingsBody(12, (42, "Me", 9), (7, "Zoë", 3)))),
            (Tumble.Game.Services.Analytics.UserDataKey, new Tumble.Game.Services.UserData()),
        };
        foreach (var (key, record) in written)
            Assert.True(StoredRecord.ReadsCleanly(key, Platform.JsonRecord.ToJson(record)), $"{key}: {Platform.JsonRecord.ToJson(record)}");

        foreach (var key in new[] { SaveManager.PlayerDataKey, LiveOpsManager.LiveOpKey, LiveOpsManager.LiveOpDataKey, Tumble.Game.Services.Analytics.UserDataKey })
        {
            Assert.False(StoredRecord.ReadsCleanly(key, "NaN"), key);
            Assert.False(StoredRecord.ReadsCleanly(key, 42), key); // an int where the record's text belongs
        }
        // One field of the wrong type is enough to make a text unclean, even though loading could
        // still keep the other fields.
        Assert.False(StoredRecord.ReadsCleanly(SaveManager.PlayerDataKey, "{\"level\":\"12\"}"));
        // Keys that hold no record are the store's to judge.
        Assert.True(StoredRecord.ReadsCleanly("gdprconsent", 1));
        Assert.True(StoredRecord.ReadsCleanly("dailyspin", "638000000000000000"));
    }
}
