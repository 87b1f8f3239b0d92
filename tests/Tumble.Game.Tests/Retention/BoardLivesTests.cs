/*
 * Checks the lives popup that the board's continue button opens when the player has no life left.
 * Both tests start from BoardWithoutLives, which opens level 3 on a manual clock and then moves
 * the life stamp, and they go on to gm.ContinueBtn, which reads that stamp.
 */
using System.Globalization;
using Tumble.Platform;
using static Tumble.Game.Tests.Retention.RetentionGame;

namespace Tumble.Game.Tests.Retention;

/// <summary>The lives popup on the board, opened by continue or retry when no life is left.</summary>
public class BoardLivesTests
{
    /// <summary>
    /// A negative stampFromNow puts the stamp in the past, a positive one ahead of the clock. The
    /// caller owns the returned game and has to dispose it.
    /// </summary>
    private static (TestGame game, GameManager gm) BoardWithoutLives(long stampFromNow)
    {
        var game = new TestGame(clock: new ManualClock(Start));
        game.Prefs.SetInt("gdprconsent", 1);
        game.Prefs.SetString("playerdata", string.Create(CultureInfo.InvariantCulture,
            $"{{\"level\":3,\"coins\":20,\"bonuses\":[3,3,3,3],\"stars\":[3,3],\"lives\":0,\"lifeTimestamp\":{StartUnix}}}"));
        var gm = game.PlayableBoard(3);
        // The stamp as the level's end finds it.
        SaveManager.playerData.lifeTimestamp = (int)(SaveManager.GetTimestamp() + stampFromNow);
        return (game, gm);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_the_popup_goes_to_the_map_without_lives_and_on_with_the_level_with_one(bool lifeGained)
    {
        // A life takes 20 minutes, or 1200 seconds, so 10 seconds are left to wait and the 12
        // seconds run below bring exactly one life.
        var (game, gm) = BoardWithoutLives(-1190);
        using var _ = game;
        gm.ContinueBtn();
        var popup = LifePopup.instance!;
        Assert.Equal("Out of lives!", popup.titleTxt!.Value);
        if (lifeGained) game.Host.RunSeconds(12);
        Assert.Equal(lifeGained ? 1 : 0, SaveManager.playerData.lives);

        popup.Close();
        // A second Close on the same popup must not change where the player ends up.
        popup.Close();
        game.Host.RunFrames(3);

        Assert.Null(LifePopup.instance);
        if (lifeGained)
        {
            Assert.Equal("Board", game.Host.Engine.Scenes.ActiveScene!.Name);
            // The scene name is the same as before, so only a new GameManager shows that the level
            // was loaded again.
            Assert.NotSame(gm, GameManager.instance);
        }
        else Assert.Equal("Menu", game.Host.Engine.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void Continue_pulls_back_a_stamp_ahead_of_the_clock()
    {
        // The stamp lies three days ahead. It must come back to the present, so that the wait
        // shown is one full life and not days.
        var (game, gm) = BoardWithoutLives(3 * 86_400);
        using var _ = game;
        gm.ContinueBtn();

        Assert.Equal(0, SaveManager.playerData.lives);
        Assert.Equal(SaveManager.GetTimestamp(), SaveManager.playerData.lifeTimestamp);
        Assert.Equal("20:00", LifePopup.instance!.timerTxt!.Value);
    }
}
