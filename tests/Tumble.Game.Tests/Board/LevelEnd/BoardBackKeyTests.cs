using Tumble.Platform;
using static Tumble.Game.Tests.LevelEnd.EndBoards;

namespace Tumble.Game.Tests.LevelEnd;

/// <summary>The back key inside a level closes the topmost panel, as its close button would.</summary>
public class BoardBackKeyTests
{
    public static TheoryData<string> Panels => new() { "settings", "buy booster", "tournament", "rate", "lives", "coins for video" };

    /// <summary>Opens a panel over a board that would win with its pair of 0; returns what says it shows.</summary>
    private static Func<bool> Open(BoardFixture b, string panel)
    {
        var gm = b.Gm;
        switch (panel)
        {
            case "settings":
                gm.ShowSettings();
                return () => gm.SettingsShowing;
            case "buy booster":
                SaveManager.playerData.bonuses[(int)Bonus.Bomb] = 0;
                gm.PickBonus(Bonus.Bomb);
                return () => gm.BuyBonusShowing;
            case "tournament":
                gm.tournamentContainer.SetActive(true);
                return () => gm.tournamentContainer.ActiveSelf;
            case "rate":
                gm.rateManager.GameObject.SetActive(true);
                return () => GameManager.instance == gm && gm.rateManager.GameObject.ActiveSelf;
            case "lives":
                NoLivesDue();
                gm.ContinueBtn();
                return () => EngineObject.Alive(LifePopup.instance);
            case "coins for video":
                NoLivesDue();
                SaveManager.playerData.coins = 0;
                gm.ContinueBtn();
                b.Host.Step();
                LifePopup.instance!.RefillBtn();
                return () => EngineObject.Alive(RewardedPopup.instance);
        }
        throw new ArgumentException(panel);
    }

    /// <summary>No life left and none coming back soon, so continue brings up the lives popup.</summary>
    private static void NoLivesDue()
    {
        SaveManager.playerData.lives = 0;
        SaveManager.playerData.lifeTimestamp = (int)SaveManager.GetTimestamp();
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void The_back_key_closes_the_panel_on_top_and_nothing_under_it(string panel)
    {
        using var b = Winning(3, before: Record(3));
        var gm = b.Gm;
        var showing = Open(b, panel);
        b.Host.RunSeconds(0.6f);
        Assert.True(showing(), $"{panel} shows");
        string board = b.Picture;

        b.Host.PressBack();
        b.Host.Step();
        Assert.False(showing(), $"{panel} closed with the back key");
        switch (panel)
        {
            case "settings" or "buy booster":
                Assert.True(gm.canPlay, "the board opens again");
                Assert.False(gm.SettingsShowing);
                Assert.Equal(board, b.Picture);
                break;
            case "coins for video":
                // Only the popup on top goes: the lives popup under it stays for a second press.
                Assert.True(EngineObject.Alive(LifePopup.instance));
                b.Host.PressBack();
                b.Host.RunFrames(3);
                Assert.False(EngineObject.Alive(LifePopup.instance));
                break;
        }
    }

    [Fact]
    public void On_the_last_chance_offer_the_back_key_declines_it_as_its_close_button_does()
    {
        using var b = StuckShufflable(before: Record(3, coins: 300));
        var gm = b.Gm;
        PressPairAndSettle(b);
        b.Host.RunUntil(() => gm.lastChanceContainer.ActiveSelf, 120);
        int coins = SaveManager.playerData.coins, lives = SaveManager.playerData.lives;

        b.Host.PressBack();
        b.Host.RunSeconds(1.5f);
        Assert.True(gm.lost);
        Assert.True(gm.loseContainer.ActiveSelf);
        Assert.Equal(coins, SaveManager.playerData.coins);
        Assert.Equal(lives - 1, SaveManager.playerData.lives);
        // The loss popup is an end screen: the back key neither closes it nor opens the settings over it.
        b.Host.PressBack();
        Assert.True(gm.loseContainer.ActiveSelf);
        Assert.False(gm.SettingsShowing);
    }

    [Fact]
    public void During_the_intro_the_back_key_opens_nothing()
    {
        using var game = new TestGame();
        var gm = game.OpenBoard(3);
        game.Host.Step();
        Assert.False(gm.canPlay);
        game.Host.PressBack();
        game.Host.RunUntil(() => gm.canPlay, 200);
        Assert.False(gm.SettingsShowing);
    }
}
