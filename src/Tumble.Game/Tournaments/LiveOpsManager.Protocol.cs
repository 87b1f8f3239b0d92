using System.Globalization;
using Tumble.Game.Services;
using Tumble.Platform;

namespace Tumble.Game;

/// <summary>The posts to the tournament server and the standings downloads from the event store.</summary>
public sealed partial class LiveOpsManager
{
    /// <summary>A standings download is under way; at most one runs at a time.</summary>
    public bool downloadingData;
    /// <summary>Social ids whose pictures were already asked for in this run.</summary>
    public List<string> fbIdsRequested = new();

    // The membership whose registration is on its way: a second one is not sent meanwhile.
    private LiveOp? _registering;

    /// <summary>Requests sent and not answered yet (discovery, posts, standings).</summary>
    public int RequestsInFlight { get; private set; }

    /// <summary>Waits for a request, counted in <see cref="RequestsInFlight"/> while it is out.</summary>
    private System.Collections.IEnumerator Await(WebRequest request)
    {
        RequestsInFlight++;
        try
        {
            yield return request.Send();
        }
        finally
        {
            RequestsInFlight--;
        }
    }

    /// <summary>Adds won stars to the running event's score.</summary>
    public void AddStar(int amount)
    {
        if (liveOp == null || amount <= 0) return;
        // Stars won after the end would rank the player above what the server counted.
        if (!EventTime.TryParseEnd(liveOp.end, out var end) || end <= Clock.UtcNow) return;
        liveOp.score += amount;
    }

    /// <summary>Called by the board right after a win added its stars: store, post, refresh the board's panel and countdown.</summary>
    public void SaveAndSendScore(GameManager gm)
    {
        gameManager = gm;
        SaveLiveOp();
        StartCoroutine(SendScore());
        BuildPopup();
        StartCountDown();
    }

    /// <summary>The form of one post: a registration while the player has no group, else an update.</summary>
    public static List<KeyValuePair<string, string>> ScoreForm(LiveOp op)
    {
        var form = new List<KeyValuePair<string, string>>();
        bool update = op.groupId != 0;
        if (update) form.Add(new("i", Number(op.event_user_id)));
        form.Add(new("g", Settings.gameCode));
        form.Add(new("e", Number(op.id)));
        form.Add(new("s", Number(op.score)));
        if (!string.IsNullOrEmpty(FBManager.fbid)) form.Add(new("f", FBManager.fbid));
        if (!string.IsNullOrEmpty(FBManager.fbname)) form.Add(new("n", FBManager.fbname));
        if (update) form.Add(new("secret", op.secret));
        return form;
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    public System.Collections.IEnumerator SendScore()
    {
        var sentFor = liveOp;
        if (sentFor == null) yield break;
        bool registration = sentFor.groupId == 0;
        if (registration)
        {
            // The reply to the first one registers this score or a newer one follows it.
            if (ReferenceEquals(_registering, sentFor)) yield break;
            _registering = sentFor;
        }
        int sentScore = sentFor.score;
        var url = BuildSettings.TournamentServerAddress + (registration ? "tournament/register.php" : "tournament/update.php");
        using var request = WebRequest.Post(url, ScoreForm(sentFor));
        yield return Await(request);

        if (registration && ReferenceEquals(_registering, sentFor)) _registering = null;
        // Only the membership the post was for may take its answer.
        if (!ReferenceEquals(liveOp, sentFor)) yield break;

        if (!registration)
        {
            if (request.Result == WebRequestResult.ProtocolError && request.ResponseCode == 404 && liveOp.groupId == sentFor.groupId)
            {
                // The server does not know this membership: the next win registers again.
                liveOp.groupId = 0;
                liveOp.event_user_id = 0;
                liveOp.secret = "";
                liveOpData = null;
                Prefs.DeleteKey(LiveOpDataKey);
                SaveLiveOp();
            }
            yield break;
        }

        if (request.Result != WebRequestResult.Success || string.IsNullOrWhiteSpace(request.Text) || liveOp.groupId != 0) yield break;
        LiveOpServerResponse reply;
        try
        {
            reply = JsonRecord.FromJson<LiveOpServerResponse>(request.Text);
        }
        catch (JsonRecordException)
        {
            yield break;
        }
        if (reply.groupid < 1 || reply.userid < 1) yield break;
        liveOp.groupId = reply.groupid;
        liveOp.event_user_id = reply.userid;
        liveOp.secret = reply.secret ?? "";
        SaveLiveOp();
        // Stars won while the registration was on its way reach the server now.
        if (liveOp.score != sentScore) StartCoroutine(SendScore());
        if (Alive(gameManager) && liveOpData == null) StartCoroutine(GetTournamentUpdate(true));
    }

    /// <summary>The standings file of the membership's group.</summary>
    public static string StandingsUrl(LiveOp op) =>
        BuildSettings.EventStoreAddress + "results/event_" + Number(op.id) + "/group_" + Number(op.groupId) + ".json";

    public System.Collections.IEnumerator GetTournamentUpdate(bool fromGameManager)
    {
        if (downloadingData) yield break;
        if (liveOp == null || liveOp.id == 0 || liveOp.groupId == 0) yield break;
        downloadingData = true;
        yield return null;
        if (!fromGameManager)
        {
            while (!IsMenuActive()) yield return null;
            menuManager = FindMenuManager();
        }
        var sentFor = liveOp;
        if (sentFor == null || sentFor.groupId == 0)
        {
            downloadingData = false;
            yield break;
        }
        int eventId = sentFor.id, group = sentFor.groupId;
        using var request = WebRequest.Get(StandingsUrl(sentFor));
        yield return Await(request);
        downloadingData = false;

        var text = request.Text;
        if (request.Result != WebRequestResult.Success || string.IsNullOrWhiteSpace(text) || text[0] != '{') yield break;
        // Standings for a membership that has since been claimed, reset or moved change nothing.
        if (!ReferenceEquals(liveOp, sentFor) || liveOp.id != eventId || liveOp.groupId != group) yield break;
        LiveOpData data;
        try
        {
            data = JsonRecord.FromJson<LiveOpData>(text);
        }
        catch (JsonRecordException)
        {
            yield break;
        }
        if (!data.IsWhole()) yield break;
        for (int k = 0; k < data.Count; k++)
        {
            data.users_names[k] ??= "";
            data.fb_ids[k] ??= "";
            data.quillfen_ids[k] ??= "";
        }
        data.id = liveOp.id;
        liveOpData = data;
        SaveLiveOp();

        if (fromGameManager) BuildPopup();
        else if (endDate < Clock.UtcNow) OpenPopup();
        else BuildPopup();

        var fresh = new List<string>();
        foreach (var fb in data.fb_ids)
        {
            if (fb.Length == 0 || fbIdsRequested.Contains(fb)) continue;
            fbIdsRequested.Add(fb);
            fresh.Add(fb);
        }
        if (fresh.Count > 0 && Alive(FBManager.instance)) FBManager.instance!.GetFBPlayersDataInTournament(string.Join(",", fresh));
    }
}
