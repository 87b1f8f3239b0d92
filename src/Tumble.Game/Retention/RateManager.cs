using System.Collections;
using System.Numerics;
using Tumble.Game.Services;
using Tumble.Platform;

namespace Tumble.Game;

/// <summary>
/// The rate prompt on the board. At most once a run, never in the run after installation, never
/// before the app has run ten minutes and never again once the player gave four or five stars, it
/// takes the place of the continue step; four or five stars open the game's store page.
/// </summary>
public sealed class RateManager : Behaviour
{
    public const string HasRatedKey = "hasrated";
    /// <summary>Running time before the prompt may show, in seconds.</summary>
    public const float MinRunningSeconds = 600f;

    /// <summary>The prompt has shown in this run of the app.</summary>
    public static bool rateShownThisSession;

    public int currentRating;
    public List<Image> starImgs = new();
    public RectTransform starContainer = null!;
    public GameObject rateBtn = null!;
    public Sprite emptySprite = null!, fullSprite = null!;
    public GameManager gm = null!;

    /// <summary>Shows the prompt if it is due; true means the board must not continue by itself.</summary>
    public bool ShowRate()
    {
        // Without the analytics router (a tool running the board) there is no first-run answer: no prompt.
        var analytics = Analytics.instance;
        if (!EngineObject.Alive(analytics)) return false;
        if (rateShownThisSession || Prefs.HasKey(HasRatedKey) || analytics!.firstOpenEver ||
            Time.RealtimeSinceStartup < MinRunningSeconds)
            return false;

        rateShownThisSession = true;
        var labels = GetComponentsInChildren<Text>(true);
        var texts = LanguageManager.instance;
        if (texts != null && labels.Count >= 2)
        {
            labels[0].Value = texts.ratedescr.Value;
            labels[1].Value = texts.rate.Value;
        }
        Transform.SetAsLastSibling();
        rateBtn.SetActive(false);
        starImgs = starContainer.GameObject.GetComponentsInChildren<Image>(true);
        GameObject.SetActive(true);
        StartCoroutine(ShowPopup());
        return true;
    }

    /// <summary>The backdrop darkens and the panel pops in over half a second.</summary>
    public IEnumerator ShowPopup()
    {
        var backdrop = GetComponent<Image>()!;
        var panel = Transform.GetChild(0);
        yield return Tween.Run(2, t =>
        {
            backdrop.Color = new Color(0, 0, 0, 0.5f * t);
            float s = gm.bloopAC.Evaluate(t);
            panel.LocalScale = new Vector2(s, s);
        }, TweenStep.BeforeYield);
        backdrop.Color = new Color(0, 0, 0, 0.5f);
        panel.LocalScale = Vector2.One;
    }

    /// <summary>A star button: lights the stars up to it and brings up the rate button.</summary>
    public void PressStar(int amount)
    {
        currentRating = amount;
        for (int k = 1; k <= 5 && k <= starImgs.Count; k++)
            starImgs[k - 1].Sprite = k <= amount ? fullSprite : emptySprite;
        rateBtn.SetActive(true);
    }

    /// <summary>Four or five stars go to the store page, once and for good; any rating then closes.</summary>
    public void Rate()
    {
        if (currentRating >= 4)
        {
            Prefs.SetInt(HasRatedKey, 1);
            App.OpenUrl(BuildSettings.StorePagePrefix + Uri.EscapeDataString(App.Identifier) + "&showAllReviews=true");
        }
        CloseRateContainer();
    }

    /// <summary>The close button, and the end of a rating: the board starts again.</summary>
    public void CloseRateContainer()
    {
        AudioManager.instance?.PlaySound(Sounds.NewGame, 0.8f);
        Engine.Current.Scenes.LoadScene(Scenes.BoardScene.Name);
    }
}
