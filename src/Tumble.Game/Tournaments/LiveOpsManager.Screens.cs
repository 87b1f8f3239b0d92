using System.Globalization;
using System.Numerics;
using Tumble.Platform;

namespace Tumble.Game;

/// <summary>The map's tournament button, the popup with the standings, the countdown and the end of the event with its reward.</summary>
public sealed partial class LiveOpsManager
{
    /// <summary>The most rows a popup builds: groups can be far larger than anyone scrolls through.</summary>
    public const int MaxRows = 100;

    /// <summary>The player's place in the group, from 1; 0 until ranked.</summary>
    public int rank;
    public int reward;
    /// <summary>What <see cref="reward"/> counts: 0 coins, 1 mix, 2 bomb, 3 cube boosters.</summary>
    public int rewardType;
    /// <summary>The end panel shows a reward not yet collected.</summary>
    public bool isClaiming;
    public int[] rewardAmounts = { 1000, 500, 250, 3, 3, 3, 3, 3, 3, 3 };
    public int[] rewardTypes = { 0, 0, 0, 1, 1, 2, 2, 3, 3, 3 };
    public int participationReward = 25;
    public bool animating;
    public RectTransform? tournamentScroll;
    public GameObject? tournamentLoginContainer;
    public RectTransform? mainUserBlock;
    public float userBlockY;
    public float heightScroll;
    public Vector2 visible = new(0, 0);
    public Vector2 hidden = new(0, -100);
    public Image?[] userProfilePic = new Image?[2];
    public Dictionary<string, Image> otherPlayersImg = new();
    public string keyLoginChoice = "profileloginchoice";
    public Template tournamentBlockPrefab = null!;
    public Sprite chestSprite = null!, rainbowSprite = null!, bombSprite = null!, hammerSprite = null!, sprite3coins = null!;
    public Sprite[] tournamentMedalSprites = Array.Empty<Sprite>();

    /// <summary>The player's row's background.</summary>
    public static readonly Color PlayerRowColor = new(0.4392157f, 0.9647059f, 0.1254902f, 1f);

    private Coroutine? _countDown;

    private TournamentScreen? MapScreen() => Alive(menuManager) ? TournamentScreen.Of(menuManager!) : null;
    private TournamentScreen? BoardScreen() => Alive(gameManager) ? TournamentScreen.Of(gameManager!) : null;

    /// <summary>Shows the map's tournament button, with a bounce when asked.</summary>
    public void DisplayOnMenu(bool animate)
    {
        if (!IsMenuActive()) return;
        menuManager = FindMenuManager();
        var screen = MapScreen();
        ShowRank(screen);
        StartCountDown();
        if (screen?.button == null) return;
        screen.button.SetActive(true);
        var button = screen.button.GetComponent<Button>() ?? screen.button.AddComponent<Button>();
        if (button.OnClick.ListenerCount == 0) button.OnClick.AddListener(OpenPopup);
        if (animate) StartCoroutine(BloopBtn());
    }

    public System.Collections.IEnumerator BloopBtn()
    {
        var screen = MapScreen();
        if (screen?.button == null) yield break;
        var rt = screen.button.Transform;
        float t = 0;
        while (Alive(menuManager) && t < 1)
        {
            float s = screen.bloopPopupAC.Evaluate(t);
            rt.LocalScale = new Vector2(s, s);
            t += 3 * Time.DeltaTime;
            yield return null;
        }
        if (Alive(menuManager) && Alive(rt)) rt.LocalScale = Vector2.One;
    }

    /// <summary>Opens the popup with its animation; a press while it opens does nothing.</summary>
    public void OpenPopup()
    {
        if (animating) return;
        AudioManager.instance?.PlaySound(Sounds.Popup, 0.8f);
        StartCoroutine(OpeningPopup());
    }

    public System.Collections.IEnumerator OpeningPopup()
    {
        if (!Alive(menuManager) && !Alive(gameManager)) yield break;
        // On the board the popup opens only with standings.
        if (!Alive(menuManager) && (liveOp == null || liveOp.score == 0 || liveOpData == null)) yield break;
        if (Alive(menuManager))
            while (WheelIsOpen()) yield return null;
        while (animating) yield return null;
        var screen = MapScreen() ?? BoardScreen();
        if (screen == null) yield break;
        animating = true;
        if (screen.onMap) menuManager!.canNavigate = false;
        var panel = screen.container.Transform.ChildCount > 0 ? screen.container.Transform.GetChild(0) : screen.container.Transform;
        var backdrop = screen.container.GetComponent<Image>();
        screen.container.SetActive(true);
        BuildPopup();
        yield return Tween.Run(3, t =>
        {
            float s = screen.bloopPopupAC.Evaluate(t);
            panel.LocalScale = new Vector2(s, s);
            if (backdrop != null) backdrop.Color = new Color(0, 0, 0, 0.5f * t);
        }, TweenStep.BeforeYield, keepGoing: () => Alive(screen.container));
        if (Alive(screen.container))
        {
            panel.LocalScale = Vector2.One;
            if (backdrop != null) backdrop.Color = new Color(0, 0, 0, 0.5f);
        }
        animating = false;
    }

    /// <summary>
    /// The order of the standings, highest score first: members with equal scores keep the file's
    /// order and the player comes after the members with the player's score. The player's own
    /// entry of the file is left out; the total the server acknowledged stands for it. -1 marks the player.
    /// </summary>
    public static List<int> RankOrder(LiveOpData data, int eventUserId, int playerScore, out int playerRank)
    {
        var members = new List<int>(data.Count + 1);
        for (int k = 0; k < data.Count; k++)
            if (data.users_ids[k] != eventUserId) members.Add(k);
        // A stable sort: ties stay in file order.
        var order = members.OrderByDescending(k => data.users_scores[k]).ToList();
        int at = 0;
        while (at < order.Count && data.users_scores[order[at]] >= playerScore) at++;
        order.Insert(at, -1);
        playerRank = at + 1;
        return order;
    }

    /// <summary>Writes the player's rank where the screen shows it, once there is one.</summary>
    private void ShowRank(TournamentScreen? screen)
    {
        if (screen?.rank == null) return;
        if (rank > 0) screen.rank.Value = Number(rank);
        // The map's rank sits on a badge of its own: empty (no standings yet) or left from an
        // earlier event it would read as a notice, so it shows only with a rank on it.
        if (screen.onMap && screen.rank.RectTransform.Parent is { } badge) badge.GameObject.SetActive(rank > 0);
    }

    /// <summary>Fills the popup of the live controller from the current records.</summary>
    public void BuildPopup()
    {
        List<int>? order = null;
        if (liveOpData != null && liveOp != null)
            order = RankOrder(liveOpData, liveOp.event_user_id, RankedScore, out rank);
        // Without an event there is nothing to end: a popup opened after the reward was collected
        // must not offer another one.
        if (liveOp != null && Alive(menuManager) && endDate < Clock.UtcNow)
        {
            EventFinished();
            return;
        }
        var screen = MapScreen() ?? BoardScreen();
        if (screen == null) return;
        tournamentScroll = screen.list;
        tournamentLoginContainer = screen.login;
        ShowRank(screen);
        if (!screen.IsShown) return;

        if (liveOp != null && liveOp.score != 0 && liveOpData != null && order != null)
        {
            screen.scrollView.GameObject.SetActive(true);
            if (screen.login != null)
            {
                if (Prefs.HasKey(keyLoginChoice)) screen.login.SetActive(false);
                else
                {
                    screen.login.SetActive(true);
                    var labels = screen.login.GetComponentsInChildren<Text>(true);
                    if (labels.Count > 1 && LanguageManager.instance != null) labels[1].Value = LanguageManager.instance.continueasguest.Value;
                }
            }
            screen.noStarted?.SetActive(false);
            screen.scrollView.OnValueChanged = OnScrollMove;
            BuildRows(screen, order);
        }
        else if (screen.onMap)
        {
            screen.noStarted?.SetActive(true);
            screen.login?.SetActive(false);
            screen.scrollView.GameObject.SetActive(false);
            SaveManager.currentLevel = SaveManager.playerData.level;
            LevelData.PrepareNextLevelData(SaveManager.currentLevel);
            if (MenuManager.instance != null && Alive(MenuManager.instance.startLevelContainer)) MenuManager.instance.startLevelContainer.SetActive(false);
            if (liveOp != null && liveOp.score > 0 && screen.noStarted != null)
            {
                var status = screen.noStarted.GetComponentInChildren<Text>(true);
                if (status != null) status.Value = "...";
            }
        }
    }

    /// <summary>
    /// The slots to show: the whole order when it fits, else the top of it with the player's own
    /// row in the last slot.
    /// </summary>
    public static List<int> ShownPlaces(int count, int playerPlace)
    {
        var places = new List<int>(Math.Min(count, MaxRows));
        for (int i = 0; i < count && i < MaxRows; i++) places.Add(i);
        if (playerPlace >= MaxRows) places[MaxRows - 1] = playerPlace;
        return places;
    }

    private void BuildRows(TournamentScreen screen, List<int> order)
    {
        var list = screen.list;
        for (int i = list.ChildCount - 1; i >= 0; i--) Destroy(list.GetChild(i).GameObject);
        if (mainUserBlock != null) Destroy(mainUserBlock.GameObject);
        mainUserBlock = null;
        otherPlayersImg.Clear();

        int playerPlace = order.IndexOf(-1);
        var places = ShownPlaces(order.Count, playerPlace);
        int n = places.Count, p = 0;
        for (int i = 0; i < n; i++)
        {
            int place = places[i];
            int k = order[place];
            var row = Instantiate(tournamentBlockPrefab, list).Transform;
            row.AnchoredPosition = new Vector2(0, -100 * i - 10);
            FillRow(row, place, k);
            if (k == -1)
            {
                p = i;
                userProfilePic[0] = RowImages(row).Picture;
                var pinned = Instantiate(tournamentBlockPrefab, screen.scrollView.Transform).Transform;
                FillRow(pinned, place, -1);
                pinned.AnchorMin = new Vector2(0, 0);
                pinned.AnchorMax = new Vector2(1, 0);
                pinned.Pivot = new Vector2(0.5f, 0);
                pinned.AnchoredPosition = visible;
                mainUserBlock = pinned;
                userProfilePic[1] = RowImages(pinned).Picture;
            }
        }
        list.SizeDelta = new Vector2(-20, 100 * n + 20);
        heightScroll = screen.scrollView.Transform.Rect.Height;
        userBlockY = 100 * p + 80 - 100 * n;
        OnScrollMove(Vector2.Zero);
    }

    private readonly record struct RowParts(Image Background, Image? Picture, Image? Medal, Image? RewardIcon);

    private static RowParts RowImages(RectTransform row)
    {
        var images = row.GetComponentsInChildren<Image>(true);
        Image? At(int i) => i < images.Count ? images[i] : null;
        return new RowParts(images[0], At(2), At(3), At(6));
    }

    /// <summary>Fills one row: the player's (k = -1) or member k's, at 0-based place <paramref name="place"/>.</summary>
    private void FillRow(RectTransform row, int place, int k)
    {
        var labels = row.GetComponentsInChildren<Text>(true);
        var parts = RowImages(row);
        var name = labels[0];
        var placeLabel = labels[1];
        // Names come from other players: always plain text.
        name.RichText = false;
        if (k == -1)
        {
            name.Value = LanguageManager.instance?.you.Value ?? "You";
            // The total the rank was reckoned from: the server's, not stars still on their way.
            labels[2].Value = Number(RankedScore);
            // The bright green marks the player's row; its letters stay in the rows' dark ink, as
            // white on that green would not stand out.
            parts.Background.Color = PlayerRowColor;
            if (FBManager.profilepic != null && parts.Picture != null) parts.Picture.Sprite = FBManager.profilepic;
        }
        else
        {
            name.Value = liveOpData!.users_names[k];
            labels[2].Value = Number(liveOpData.users_scores[k]);
            var fb = liveOpData.fb_ids[k];
            if (fb.Length > 0 && parts.Picture != null)
            {
                otherPlayersImg[fb] = parts.Picture;
                if (FBManager.profilePics.TryGetValue(fb, out var pic)) parts.Picture.Sprite = pic;
            }
        }
        if (parts.Medal != null)
        {
            bool medal = place < 3 && place < tournamentMedalSprites.Length;
            parts.Medal.Enabled = medal;
            if (medal) parts.Medal.Sprite = tournamentMedalSprites[place];
        }
        placeLabel.Value = place < 3 ? "" : Number(place + 1);
        if (parts.RewardIcon != null)
        {
            if (place < 10)
            {
                parts.RewardIcon.GameObject.SetActive(true);
                parts.RewardIcon.Sprite = RewardSprite(rewardTypes[place]);
                labels[3].Value = Number(rewardAmounts[place]);
            }
            else
            {
                parts.RewardIcon.GameObject.SetActive(false);
            }
        }
    }

    private Sprite RewardSprite(int type) => type switch
    {
        0 => chestSprite,
        1 => rainbowSprite,
        2 => bombSprite,
        _ => hammerSprite,
    };

    /// <summary>The scroll view's notice: the pinned copy of the player's row shows while the row itself is out of sight below.</summary>
    public void OnScrollMove(Vector2 vec)
    {
        if (tournamentScroll == null || mainUserBlock == null) return;
        float c = tournamentScroll.SizeDelta.Y;
        float y = tournamentScroll.AnchoredPosition.Y;
        mainUserBlock.AnchoredPosition = userBlockY < y - c + heightScroll ? hidden : visible;
    }

    private void StartCountDown()
    {
        StopCountDown();
        _countDown = StartCoroutine(CountDown());
    }

    private void StopCountDown()
    {
        if (_countDown != null) StopCoroutine(_countDown);
        _countDown = null;
    }

    /// <summary>
    /// Writes the time left once a second while the map or the board is there. One runs at a
    /// time: each new start replaces the last, so returning to the map again and again does not
    /// pile them up.
    /// </summary>
    public System.Collections.IEnumerator CountDown()
    {
        var second = new WaitForSeconds(1);
        if (liveOp == null || !EventTime.TryParseEnd(liveOp.end, out var end)) yield break;
        var counted = liveOp;
        while (Alive(menuManager) || Alive(gameManager))
        {
            if (!ReferenceEquals(liveOp, counted)) yield break;
            // The server may move the end (an event ended early): each second counts to the current one.
            if (EventTime.TryParseEnd(liveOp.end, out var current)) end = current;
            var now = Clock.UtcNow;
            if (now > end)
            {
                if (Alive(menuManager)) EventFinished();
                yield break;
            }
            var text = EventTime.FormatTimeLeft(end - now);
            var screen = MapScreen() ?? BoardScreen();
            if (screen?.timeLeftBtn != null) screen.timeLeftBtn.Value = text;
            if (screen?.timeLeft != null) screen.timeLeft.Value = text;
            if (screen is { onMap: true })
            {
                // The map's one-second tick paces every countdown on the map. Waiting for it as
                // a time (the tick comes well within it) lets a window sleep until then.
                yield return null;
                yield return new WaitForSecondsOrUntil(1.5f, () => !Alive(menuManager) || menuManager!.countDownThisFrame);
            }
            else
            {
                yield return second;
            }
        }
    }

    /// <summary>Turns the map's popup into the end panel with the reward by rank.</summary>
    public void EventFinished()
    {
        var screen = MapScreen();
        if (screen == null || liveOp == null) return;
        isClaiming = true;
        screen.end?.SetActive(true);
        screen.noStarted?.SetActive(false);
        screen.login?.SetActive(false);
        screen.scrollView.GameObject.SetActive(false);
        if (screen.timeLeft != null) screen.timeLeft.Value = "00:00:00";
        if (rank <= 0) rank = Rng.Range(30, 49);
        rewardType = 0;
        var labels = screen.end?.GetComponentsInChildren<Text>(true) ?? new List<Text>();
        var texts = LanguageManager.instance;
        if (labels.Count > 0) labels[0].Value = (texts?.rank.Value ?? "Rank") + " " + Number(rank);
        if (rank <= 10)
        {
            if (labels.Count > 1) labels[1].Value = texts?.tournamentwin.Value ?? "";
            rewardType = rewardTypes[rank - 1];
            if (screen.endRewardImg != null) screen.endRewardImg.Sprite = RewardSprite(rewardType);
            reward = rewardAmounts[rank - 1];
        }
        else
        {
            if (labels.Count > 1) labels[1].Value = texts?.tournamentlose.Value ?? "";
            if (screen.endRewardImg != null) screen.endRewardImg.Sprite = sprite3coins;
            reward = participationReward;
        }
        if (labels.Count > 2) labels[2].Value = Number(reward);
    }

    /// <summary>Gives the end panel's reward, once, and looks for the next event.</summary>
    public void CollectReward()
    {
        if (!isClaiming) return;
        var data = SaveManager.playerData;
        switch (rewardType)
        {
            case 0: data.coins += reward; break;
            case 1: data.bonuses[(int)Bonus.Mix] += reward; break;
            case 2: data.bonuses[(int)Bonus.Bomb] += reward; break;
            default: data.bonuses[(int)Bonus.Cube] += reward; break;
        }
        SaveManager.SavePlayerData();
        // The map's balance shows the coins at once, not at the next visit.
        if (Alive(menuManager)) menuManager!.ShowCoins();
        isClaiming = false;
        ResetData();
        AudioManager.instance?.PlaySound(Sounds.Win, 0.8f);
        var screen = MapScreen();
        if (screen != null)
        {
            screen.button?.SetActive(false);
            screen.end?.SetActive(false);
            screen.noStarted?.SetActive(true);
            screen.scrollView.GameObject.SetActive(true);
        }
        CheckNewEvent();
    }

    /// <summary>The guest button: the choice is remembered and the login prompt goes away.</summary>
    public void PlayAsGuest()
    {
        Prefs.SetInt(keyLoginChoice, 1);
        if (Alive(tournamentLoginContainer)) tournamentLoginContainer!.SetActive(false);
    }

    public void LoginWithFBCallback()
    {
        if (Alive(tournamentLoginContainer)) tournamentLoginContainer!.SetActive(false);
    }

    public void ProfilePictureCallback()
    {
        if (FBManager.profilepic == null) return;
        foreach (var img in userProfilePic)
            if (Alive(img)) img!.Sprite = FBManager.profilepic;
    }

    public void ProfilePicturesOtherPlayersCallback()
    {
        var screen = MapScreen() ?? BoardScreen();
        if (screen == null || !screen.IsShown) return;
        foreach (var (id, pic) in FBManager.profilePics)
            if (pic != null && otherPlayersImg.TryGetValue(id, out var img) && Alive(img)) img.Sprite = pic;
    }

    private static bool WheelIsOpen() => Alive(DailySpin.instance);
}
