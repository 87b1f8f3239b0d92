using Tumble.Game.Services;
using Tumble.Platform;
using static Tumble.Game.Tests.LevelEnd.EndBoards;

namespace Tumble.Game.Tests.LevelEnd;

public class RatePromptTests
{
    /// <summary>A won board in a run of the app that is not the first (unless told), the clock moved on.</summary>
    private static BoardFixture WonBoard(bool firstRun = false, double runningSeconds = 700, bool rated = false)
    {
        var b = Winning(3, services: true, before: () =>
        {
            Record(3)();
            if (!firstRun) Prefs.SetString(Analytics.UserDataKey, "{\"sessionCount\":1}");
            if (rated) Prefs.SetInt(RateManager.HasRatedKey, 1);
        });
        PressPairAndSettle(b);
        b.Host.RunSeconds(2);
        AdvanceClock(b, TimeSpan.FromSeconds(runningSeconds) - TimeSpan.FromSeconds(b.Host.Engine.RealTimeSinceStartup));
        return b;
    }

    [Theory]
    [InlineData(true, 5000, false, false)]   // never in the first run after installation
    [InlineData(false, 599, false, false)]
    [InlineData(false, 600, false, true)]
    [InlineData(false, 5000, true, false)]   // rated with four or five stars before
    public void Continue_shows_the_prompt_only_when_it_is_due(bool firstRun, double runningSeconds, bool rated, bool shown)
    {
        using var b = WonBoard(firstRun, runningSeconds, rated);
        var gm = b.Gm;
        // Continue at once, so the running time is exactly the one in the table.
        gm.ContinueBtn();
        Assert.Equal(shown, gm.rateManager.GameObject.ActiveSelf && gm == GameManager.instance);
        Assert.Equal(shown, RateManager.rateShownThisSession);
        if (!shown) return;
        Assert.Equal(gm.canvasTrans.ChildCount - 1, gm.rateManager.Transform.GetSiblingIndex());
        Assert.False(gm.rateManager.rateBtn.ActiveSelf);
        var labels = gm.rateManager.GetComponentsInChildren<Text>(true);
        Assert.Equal("Enjoying the game? Tell us with a rating!", labels[0].Value);
        Assert.Equal("Rate", labels[1].Value);
        // Once a run: the next continue goes straight on.
        Assert.False(gm.rateManager.ShowRate());
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void Four_or_five_stars_open_the_store_page_once_and_for_good(int stars, bool opens)
    {
        using var b = WonBoard();
        var gm = b.Gm;
        Press(b, gm.winContainer, "Continue");
        b.Host.RunSeconds(0.6f);
        var prompt = gm.rateManager;
        Press(b, prompt.GameObject, "Star" + stars);
        Assert.True(prompt.rateBtn.ActiveSelf);
        Assert.Equal(Enumerable.Range(1, 5).Select(k => k <= stars ? prompt.fullSprite : prompt.emptySprite), prompt.starImgs.Take(5).Select(i => i.Sprite));
        Press(b, prompt.GameObject, "Rate");

        var opened = b.Host.Engine.App.OpenedUrls;
        Assert.Equal(opens, Prefs.HasKey(RateManager.HasRatedKey));
        if (opens) Assert.Equal(BuildSettings.StorePagePrefix + "com.tumble.game&showAllReviews=true", Assert.Single(opened));
        else Assert.Empty(opened);
        Assert.NotSame(gm, GameManager.instance);
        Assert.Equal(4, SaveManager.currentLevel);

        // A later run: the prompt is back only when the rating was low.
        RateManager.rateShownThisSession = false;
        Assert.Equal(!opens, GameManager.instance!.rateManager.ShowRate());
    }

    [Fact]
    public void Closing_the_prompt_without_a_star_loads_the_board_like_rating()
    {
        using var b = WonBoard();
        var gm = b.Gm;
        Press(b, gm.winContainer, "Continue");
        b.Host.RunSeconds(0.6f);
        Press(b, gm.rateManager.GameObject, "Close");
        Assert.NotSame(gm, GameManager.instance);
        Assert.False(Prefs.HasKey(RateManager.HasRatedKey));
        Assert.Empty(b.Host.Engine.App.OpenedUrls);
    }
}
