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

    /// <summary>The first pause before a refused post is sent again; each further refusal doubles it.</summary>
    public const float FirstRetryPause = 2f;
    /// <summary>The longest pause between two tries of one total.</summary>
    public const float LongestRetryPause = 300f;
    /// <summary>The longest a server's Retry-After is waited; a broken one must not silence the game for ever.</summary>
    public const float LongestServerPause = 900f;

    // One post at a time: a reply may register the player or move the acknowledged total, and the
    // next post must know which.
    private bool _posting;
    private Coroutine? _retry;
    // The pending retry waits for the time the server asked for; nothing sends before it.
    private bool _retryFromServer;
    private float _nextPause = FirstRetryPause;
    // The total the server refused for good (a bad total, a wrong secret): sent again only once it changes.
    private int _refusedScore = -1;

    /// <summary>A score post is out, waiting for its answer.</summary>
    public bool PostInFlight => _posting;

    /// <summary>A refused post waits to be sent again.</summary>
    public bool RetryPending => _retry != null;

    /// <summary>The pause the next retry without a Retry-After would wait, in seconds.</summary>
    public float NextRetryPause => _nextPause;

    /// <summary>The stars of the running event the server has not taken yet, and may still take.</summary>
    public bool ScoreUnacknowledged =>
        liveOp != null && liveOp.score > liveOp.acknowledged && liveOp.score != _refusedScore && EventRuns(liveOp);

    private static bool EventRuns(LiveOp op) => EventTime.TryParseEnd(op.end, out var end) && end > Clock.UtcNow;

    /// <summary>The player's total as the ranks and rewards count it: what the server acknowledged.</summary>
    public int RankedScore => liveOp?.acknowledged ?? 0;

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
        SendLatestScore();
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

    /// <summary>
    /// Sends the newest total unless the server already has it, a post is out (its answer sends
    /// the newest total again) or the server asked to be left alone for a while.
    /// </summary>
    public void SendLatestScore()
    {
        if (!ScoreUnacknowledged || _posting || _retryFromServer) return;
        StopRetry();
        StartCoroutine(SendScore());
    }

    /// <summary>
    /// One registration or update post of the current total. A refusal that can pass (no
    /// connection, a time-out, 429, 5xx) sends the newest total again later; one that cannot is
    /// not repeated: 404 to an update forgets the membership, 409 asks whether the event ended.
    /// </summary>
    public System.Collections.IEnumerator SendScore()
    {
        var sentFor = liveOp;
        if (sentFor == null || _posting) yield break;
        _posting = true;
        bool registration = sentFor.groupId == 0;
        int sentScore = sentFor.score;
        var url = BuildSettings.TournamentServerAddress + (registration ? "tournament/register.php" : "tournament/update.php");
        using var request = WebRequest.Post(url, ScoreForm(sentFor));
        yield return Await(request);
        _posting = false;

        // Only the membership the post was for may take its answer; another one may be waiting to go.
        if (!ReferenceEquals(liveOp, sentFor))
        {
            SendLatestScore();
            yield break;
        }

        var result = request.Result;
        long code = request.ResponseCode;
        if (result == WebRequestResult.ConnectionError || code == 429 || code >= 500)
        {
            RetryLater(request.RetryAfter);
            yield break;
        }
        if (result == WebRequestResult.ProtocolError)
        {
            if (code == 404 && !registration && liveOp.groupId == sentFor.groupId)
            {
                // The server does not know this membership: the next post registers again.
                liveOp.groupId = 0;
                liveOp.event_user_id = 0;
                liveOp.secret = "";
                liveOp.acknowledged = 0;
                liveOpData = null;
                Prefs.DeleteKey(LiveOpDataKey);
                SaveLiveOp();
            }
            else if (code == 409)
            {
                // Most likely the event was ended early: learn its end from the event store.
                StartCoroutine(Rediscover());
            }
            else
            {
                _refusedScore = sentScore;
            }
            yield break;
        }

        _nextPause = FirstRetryPause;
        if (registration)
        {
            if (!TryRegister(request.Text, sentScore)) _refusedScore = sentScore;
            else if (Alive(gameManager) && liveOpData == null) StartCoroutine(GetTournamentUpdate(true));
        }
        else if (liveOp.groupId == sentFor.groupId && sentScore > liveOp.acknowledged)
        {
            liveOp.acknowledged = sentScore;
            SaveLiveOp();
        }
        // The rank follows the total the server now holds.
        if (liveOp.IsRegistered) BuildPopup();
        // Stars won while this post was out go now.
        SendLatestScore();
    }

    /// <summary>Takes a registration reply; false when it gave no membership.</summary>
    private bool TryRegister(string body, int sentScore)
    {
        if (string.IsNullOrWhiteSpace(body) || liveOp!.groupId != 0) return false;
        LiveOpServerResponse reply;
        try
        {
            reply = JsonRecord.FromJson<LiveOpServerResponse>(body);
        }
        catch (JsonRecordException)
        {
            return false;
        }
        if (reply.groupid < 1 || reply.userid < 1) return false;
        liveOp.groupId = reply.groupid;
        liveOp.event_user_id = reply.userid;
        liveOp.secret = reply.secret ?? "";
        liveOp.acknowledged = sentScore;
        SaveLiveOp();
        return true;
    }

    /// <summary>Sends the newest total again after the server's Retry-After, else after a pause that grows with each refusal.</summary>
    private void RetryLater(TimeSpan? serverAsked)
    {
        StopRetry();
        float pause;
        if (serverAsked is { } asked)
        {
            pause = (float)Math.Clamp(asked.TotalSeconds, 1, LongestServerPause);
            _retryFromServer = true;
        }
        else
        {
            pause = _nextPause;
            _nextPause = Math.Min(_nextPause * 2, LongestRetryPause);
        }
        _retry = StartCoroutine(RetryAfterPause(pause));
    }

    private System.Collections.IEnumerator RetryAfterPause(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        _retry = null;
        _retryFromServer = false;
        SendLatestScore();
    }

    private void StopRetry()
    {
        if (_retry != null) StopCoroutine(_retry);
        _retry = null;
        _retryFromServer = false;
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
        data.end ??= "";
        liveOpData = data;
        // The group file lists what the server counted for the player: a post whose answer was
        // lost may still have been taken.
        int own = data.users_ids.IndexOf(liveOp.event_user_id);
        if (own >= 0 && data.users_scores[own] > liveOp.acknowledged) liveOp.acknowledged = data.users_scores[own];
        AdoptEnd(data.end);
        SaveLiveOp();

        if (fromGameManager) BuildPopup();
        else if (endDate < Clock.UtcNow)
        {
            // The end panel and its reward belong to the map; standings that land on the board
            // wait there for the next map, which fetches them again.
            if (IsMenuActive()) OpenPopup();
        }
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

    /// <summary>
    /// Takes a changed end of the loaded event (the server may end an event early, or extend it).
    /// An event that is over from now on counts no more wins; its final standings are fetched on
    /// the map by whoever noticed the end.
    /// </summary>
    public bool AdoptEnd(string? text)
    {
        if (liveOp == null || !EventTime.TryParseEnd(text, out var end)) return false;
        if (EventTime.TryParseEnd(liveOp.end, out var stored) && stored == end) return false;
        liveOp.end = text!;
        endDate = end;
        SaveLiveOp();
        // The countdown reads the end anew each second.
        if (end <= Clock.UtcNow)
        {
            tournamentOn = false;
            StopRetry();
        }
        return true;
    }

    /// <summary>
    /// Reads the discovery file again after the server said the event is not running. The same
    /// event announced: its end is taken. Not announced any more: the group file, which tells the
    /// end on our server, is asked at once, wherever the player is (on the board its answer is
    /// kept for the next map, which opens the end panel).
    /// </summary>
    public System.Collections.IEnumerator Rediscover()
    {
        var asked = liveOp;
        if (asked == null) yield break;
        using var request = WebRequest.Get(BuildSettings.EventStoreAddress + "current_events.json");
        yield return Await(request);
        if (!ReferenceEquals(liveOp, asked) || request.Result != WebRequestResult.Success) yield break;
        LiveOp? found = null;
        if (!string.IsNullOrWhiteSpace(request.Text))
        {
            try
            {
                found = JsonRecord.FromJson<LiveOp>(request.Text);
            }
            catch (JsonRecordException)
            {
                yield break;
            }
        }
        bool ended = found != null && found.id == asked.id
            ? AdoptEnd(found.end) && endDate <= Clock.UtcNow
            : true;
        if (ended && asked.IsRegistered && asked.score > 0) StartCoroutine(GetTournamentUpdate(!IsMenuActive()));
    }
}
