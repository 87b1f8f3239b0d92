using Tumble.Game.Services;
using Tumble.Platform;

namespace Tumble.Game;

/// <summary>
/// The tournament controller: the stored membership in the current event, its discovery and
/// evaluation, the exchanges with the event store and the tournament server, and the tournament
/// screens of the map and the board. It lives for the whole run, so every reply it waits for
/// arrives here even when the board or the map that asked has been unloaded.
/// </summary>
public sealed partial class LiveOpsManager : Behaviour
{
    public const string LiveOpKey = "liveop";
    public const string LiveOpDataKey = "liveopdata";
    /// <summary>Where a membership record that cannot be read is kept, untouched, before the game forgets it.</summary>
    public const string CorruptLiveOpKey = LiveOpKey + StoredRecord.AsideSuffix;
    /// <summary>Players meet tournaments from this level on.</summary>
    public const int MinimumLevel = 5;
    /// <summary>How long an ended event whose final standings never arrive is kept waiting for them.</summary>
    public static readonly TimeSpan ClaimWindow = TimeSpan.FromDays(7);

    public static LiveOpsManager? instance;
    /// <summary>A running event is loaded and wins count for it.</summary>
    public static bool tournamentOn;

    public LiveOp? liveOp;
    public LiveOpData? liveOpData;
    public DateTime endDate;
    /// <summary>Discovery requests asked for in this run.</summary>
    public int checkCount;
    public MenuManager? menuManager;
    public GameManager? gameManager;

    private Engine? _engine;
    private bool _hooked;

    protected override void Awake()
    {
        if (!OnePerEngine.Claim(ref instance, this, m => m._engine)) return;
        _engine = Engine.Current;
        DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        // A copy brought by a reloaded scene is on its way out.
        if (instance != this) return;
        tournamentOn = false;
        // A player who reaches the level during a run meets tournaments from the next start.
        if (SaveManager.playerData == null || SaveManager.playerData.level < MinimumLevel) return;
        _engine!.Scenes.ActiveSceneChanged += ChangedActiveScene;
        _hooked = true;
        if (!HasActiveEvent()) CheckNewEvent();
    }

    protected override void OnDestroy()
    {
        if (_hooked) _engine!.Scenes.ActiveSceneChanged -= ChangedActiveScene;
        _hooked = false;
        if (instance == this) instance = null;
    }

    /// <summary>Whether a membership record is stored; when it is, loads and evaluates it.</summary>
    public bool HasActiveEvent()
    {
        // Field by field: a damaged field costs that field alone (a damaged group or member number
        // makes the membership a new one), and the damaged text is kept aside first.
        var stored = new LiveOp();
        var state = StoredRecord.Load(LiveOpKey, stored);
        if (state == StoredRecordState.Missing) return false;
        if (state == StoredRecordState.Unreadable)
        {
            ResetData();
            return false;
        }
        if (stored.server != BuildSettings.EventStoreAddress)
        {
            // Discovered on another server: its member number and secret mean nothing here.
            ResetData();
            return false;
        }
        Normalize(stored);
        liveOp = stored;
        LoadLiveOp();
        return true;
    }

    /// <summary>Brings a stored membership's numbers into their ranges: a half registration counts as none.</summary>
    private static void Normalize(LiveOp op)
    {
        op.end ??= "";
        op.type ??= "";
        op.secret ??= "";
        if (op.score < 0) op.score = 0;
        if (op.acknowledged < 0) op.acknowledged = 0;
        if (!op.IsRegistered)
        {
            op.groupId = 0;
            op.event_user_id = 0;
            op.secret = "";
            op.acknowledged = 0;
        }
    }

    /// <summary>Asks for the discovery of a new event; only the first ask of a run sends the request.</summary>
    public void CheckNewEvent()
    {
        checkCount++;
        if (checkCount == 1) StartCoroutine(CheckingNewEvent());
    }

    /// <summary>
    /// Asks once more for a new event, while none is stored. A window left open for days calls
    /// this (at most hourly) so it still finds the next event.
    /// </summary>
    public void CheckNewEventAgain()
    {
        if (!_hooked || liveOp != null || _discovering) return;
        checkCount = 0;
        CheckNewEvent();
    }

    /// <summary>How often a return to the map may look again for an event while none is stored.</summary>
    public static readonly TimeSpan RediscoveryInterval = TimeSpan.FromHours(1);

    private bool _discovering;
    private DateTime _lastDiscovery = DateTime.MinValue;

    public System.Collections.IEnumerator CheckingNewEvent()
    {
        _discovering = true;
        _lastDiscovery = Clock.UtcNow;
        using var request = WebRequest.Get(BuildSettings.EventStoreAddress + "current_events.json");
        yield return Await(request);
        _discovering = false;
        if (request.Result == WebRequestResult.ConnectionError || string.IsNullOrWhiteSpace(request.Text)) yield break;
        // An event found meanwhile (or kept from earlier) is not replaced by a late answer.
        if (liveOp != null) yield break;
        LiveOp found;
        try
        {
            found = JsonRecord.FromJson<LiveOp>(request.Text);
        }
        catch (JsonRecordException)
        {
            yield break;
        }
        // Stored only when it can ever be evaluated: a record without a usable end would block
        // every later discovery on this machine.
        if (found.id < 1 || !EventTime.TryParseEnd(found.end, out _)) yield break;
        Normalize(found);
        found.server = BuildSettings.EventStoreAddress;
        liveOp = found;
        SaveLiveOp();
        LoadLiveOp();
    }

    /// <summary>Evaluates the loaded membership against the clock and decides what happens next.</summary>
    public void LoadLiveOp()
    {
        if (liveOp == null) return;
        if (!EventTime.TryParseEnd(liveOp.end, out endDate))
        {
            ResetData();
            CheckNewEvent();
            return;
        }
        var now = Clock.UtcNow;
        if (endDate > now)
        {
            LoadStoredStandings();
            if (liveOp.score <= 0)
            {
                if (IsMenuActive())
                {
                    menuManager = FindMenuManager();
                    liveOpData = null;
                    Prefs.DeleteKey(keyLoginChoice);
                    if (Alive(menuManager)) OpenPopup();
                }
            }
            else
            {
                StartCoroutine(GetTournamentUpdate(false));
            }
            tournamentOn = true;
            DisplayOnMenu(true);
            // Stars the server did not take before the game last closed go now.
            SendLatestScore();
        }
        else if (liveOp.IsRegistered && liveOp.score > 0 && now - endDate < ClaimWindow)
        {
            // Its final standings open the end panel with the reward.
            StartCoroutine(GetTournamentUpdate(false));
        }
        else
        {
            ResetData();
            CheckNewEvent();
        }
    }

    private void LoadStoredStandings()
    {
        if (!Prefs.HasKey(LiveOpDataKey)) return;
        LiveOpData? data;
        try
        {
            data = JsonRecord.FromJson<LiveOpData>(Prefs.GetString(LiveOpDataKey));
        }
        catch (JsonRecordException)
        {
            data = null;
        }
        if (data == null || !data.IsWhole() || data.id != liveOp!.id)
        {
            Prefs.DeleteKey(LiveOpDataKey);
            liveOpData = null;
            return;
        }
        liveOpData = data;
    }

    /// <summary>Writes the membership and, when there are standings, the standings.</summary>
    public void SaveLiveOp()
    {
        if (liveOp == null) return;
        Prefs.SetString(LiveOpKey, JsonRecord.ToJson(liveOp));
        if (liveOpData != null) Prefs.SetString(LiveOpDataKey, JsonRecord.ToJson(liveOpData));
    }

    /// <summary>Forgets the event entirely. Replies still on their way find nothing to apply to.</summary>
    public void ResetData()
    {
        Prefs.DeleteKey(LiveOpDataKey);
        Prefs.DeleteKey(LiveOpKey);
        rank = 0;
        liveOp = null;
        liveOpData = null;
        tournamentOn = false;
        StopRetry();
        _refusedScore = -1;
        _nextPause = FirstRetryPause;
        StopCountDown();
    }

    /// <summary>The engine's notice of a scene change: back on the map, the button shows again and the standings are refreshed.</summary>
    public void ChangedActiveScene(Scene? previous, Scene next)
    {
        if (next.Name != Scenes.MenuScene.Name) return;
        if (liveOp == null && Clock.UtcNow - _lastDiscovery >= RediscoveryInterval) CheckNewEventAgain();
        if (!tournamentOn)
        {
            // An event that ended while the player was on the board: its final standings bring
            // the end panel and the reward here.
            if (liveOp != null && liveOp.IsRegistered && liveOp.score > 0 && endDate <= Clock.UtcNow)
                StartCoroutine(GetTournamentUpdate(false));
            return;
        }
        DisplayOnMenu(false);
        SendLatestScore();
        if (liveOp != null && liveOp.score > 0) StartCoroutine(GetTournamentUpdate(false));
    }

    private static bool IsMenuActive() => Engine.Current.Scenes.ActiveScene?.Name == Scenes.MenuScene.Name;

    private static MenuManager? FindMenuManager() => GameObject.Find("MenuManager")?.GetComponent<MenuManager>();

    /// <summary>Back to the state of a fresh process, for hosts that run several games one after another.</summary>
    public static void ResetStatics()
    {
        instance = null;
        tournamentOn = false;
    }
}
