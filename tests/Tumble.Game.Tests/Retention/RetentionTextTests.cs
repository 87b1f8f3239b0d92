/*
 * Opens the lives popup, the video offer and the wheel together in one language, then compares
 * their labels with that language's table and checks that the texts fit. The theory runs once for
 * each code in LanguageManager.Languages, so a language added there is tested too.
 */
using Tumble.Platform;

namespace Tumble.Game.Tests.Retention;

public class RetentionTextTests
{
    public static TheoryData<string> Languages => new(LanguageManager.Languages.Select(l => l.Code));

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_lives_video_and_wheel_screens_speak_the_language_and_fit(string code)
    {
        using var game = new RetentionGame(lives: 0, stampAgo: 60, coins: 10, language: code);
        Presentation.WindowFonts.Use(game.Host.Engine);
        var table = game.Host.Engine.Localization.Table(code)!;
        game.Counter.OpenLifePopup();
        var lives = LifePopup.instance!;
        // With 10 coins the refill cannot be paid, which brings up the video offer.
        lives.RefillBtn();
        var video = RewardedPopup.instance!;
        game.Menu.OpenDailySpin();
        var wheel = DailySpin.instance!;
        // Child 0 holds stop and child 1 collect; passing true finds the text even while its
        // button is hidden.
        var stop = wheel.buttonsContainer!.GetChild(0).GetComponentInChildren<Text>(true)!;
        var collect = wheel.buttonsContainer.GetChild(1).GetComponentInChildren<Text>(true)!;
        game.Host.Step();

        var expected = new (Text label, string key)[]
        {
            (lives.titleTxt!, "OutofLives"), (lives.refillTxt!, "Refill"), (lives.nextLifeInTxt!, "NextLifein"),
            (video.noMoreCoinsTxt!, "NotEnoughCoins"), (stop, "stop"), (collect, "collect"),
            (game.Menu.dailyReadyText!, "ready"),
        };
        Assert.All(expected, e => Assert.Equal(table[e.key], e.label.Value));

        // With no lives the counter shows a time, so the word is set by hand to test its fit.
        game.Counter.timerTxt!.Value = table["Full"];
        var labels = expected.Select(e => e.label).Append(game.Counter.timerTxt);
        // A label may shrink to 70 percent of its set size: 40 may become 28, but not 27.
        var spilled = labels.Where(l => l.Layout.Overflows || l.Layout.FontSize < 0.7f * l.FontSize)
            .Select(l => $"{l.GameObject.Name}: {l.Value} ({l.Layout.FontSize} of {l.FontSize})").ToList();
        Assert.True(spilled.Count == 0, string.Join("; ", spilled));
        Presentation.TitleFit.AssertClearOfClose(lives.titleTxt!);
    }
}
