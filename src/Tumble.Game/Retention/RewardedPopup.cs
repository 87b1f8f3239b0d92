using System.Collections;
using System.Numerics;
using Tumble.Game.Services;
using Tumble.Platform;

namespace Tumble.Game;

/// <summary>
/// Offered when coins are short for a refill: a rewarded video worth <see cref="reward"/> coins.
/// The video is played by the native services; the coins are credited when it reports that the
/// video was watched to the end, even if the popup was closed in the meantime.
/// </summary>
public sealed class RewardedPopup : Behaviour
{
    /// <summary>The popup that was opened last.</summary>
    public static RewardedPopup? instance;

    /// <summary>Coins one watched video brings.</summary>
    public const int DefaultReward = 100;

    public Text? noMoreCoinsTxt;
    public int reward = DefaultReward;
    public Image? bgImg;
    public RectTransform? popupRect;
    public Vector2 vec2one = Vector2.One;
    public AnimationCurve? bumpUIAC;
    public Button? rewardBtn;

    /// <summary>A video of this popup is playing: the watch button waits for its end.</summary>
    private bool _watching;
    private bool _closed;

    protected override void Awake()
    {
        if (rewardBtn != null) rewardBtn.Interactable = QuillfenManager.RewardedAvailable();
        instance = this;
        if (noMoreCoinsTxt != null)
            noMoreCoinsTxt.Value = Alive(LanguageManager.instance) ? LanguageManager.instance!.NotEnoughCoins.Value : "Not enough coins! Watch a video to get more.";
        StartCoroutine(Show());
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public IEnumerator Show() => PopupEntrance.Play(t => PopupEntrance.Pose(bgImg, popupRect, vec2one, bumpUIAC, t));

    protected override void Update()
    {
        // A video that became ready while the popup is open is offered at once; none is offered
        // while one plays.
        if (rewardBtn != null) rewardBtn.Interactable = !_watching && QuillfenManager.RewardedAvailable();
    }

    /// <summary>The watch button: plays a rewarded video.</summary>
    public void WatchAd()
    {
        if (_watching || _closed || !QuillfenManager.RewardedAvailable()) return;
        _watching = true;
        if (rewardBtn != null) rewardBtn.Interactable = false;
        int coins = reward;
        // The completion is bound to this play, not to the popup: a video watched to the end is
        // paid even when the popup went away (the back key) while it played.
        QuillfenManager.PlayRewarded(success => Completed(this, coins, success));
    }

    private static void Completed(RewardedPopup popup, int coins, bool success)
    {
        bool open = Alive(popup) && !popup._closed;
        if (open) popup._watching = false;
        if (success)
        {
            SaveManager.playerData.coins += coins;
            SaveManager.SavePlayerData();
            if (Alive(MenuManager.instance)) MenuManager.instance!.ShowCoins();
            if (open) popup.Close();
        }
        else if (open && popup.rewardBtn != null)
            popup.rewardBtn.Interactable = QuillfenManager.RewardedAvailable();
    }

    public void Close()
    {
        if (_closed) return;
        _closed = true;
        Destroy(GameObject);
        if (instance == this) instance = null;
    }
}
