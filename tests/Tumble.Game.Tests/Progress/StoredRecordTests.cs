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
        string text = Platform.JsonRecord.ToJson(stored).Replace("\"type\":\"stars\"", "\"type\":5", StringComparison.Ordinal);
        t.Prefs.SetString(LiveOpsManager.LiveOpKey, text);
        t.Web.On(TournamentGame.StandingsPath(12, 3), TournamentGame.StandingsBody(12, (42, "Me", 9)));

        t.OnMap();

        var op = t.Live.liveOp!;
        Assert.Equal((12, 9, 3, 42, "0123456789abcdef0123456789abcdef", ""), (op.id, op.score, op.groupId, op.event_user_id, op.secret, op.type));
        Assert.True(LiveOpsManager.tournamentOn);
        Assert.Equal(text, t.Prefs.GetString(LiveOpsManager.CorruptLiveOpKey));
    }
}
