using Tumble.Game;
using Tumble.Platform;
using static Tumble.Desktop.Tests.WindowInputTests;

namespace Tumble.Desktop.Tests;

/// <summary>
/// The back key inside a level, in the real window with real X key events: it closes the panel on
/// top, whichever of the two back keys is pressed, and with nothing open it opens the settings.
/// TUMBLE_TEST_SHOTS=/some/folder keeps a picture before and after each step.
/// </summary>
[Collection(WindowGroup.Name)]
public sealed class BoardBackKeyWindowTests
{
    private readonly WindowFixture _w;
    public BoardBackKeyWindowTests(WindowFixture w) => _w = w;

    /// <summary>Saves the window now, when pictures are asked for.</summary>
    private sealed class DesktopHostShots(Tumble.Desktop.Hosting.DesktopHost host, string language)
    {
        private readonly string? _dir = Environment.GetEnvironmentVariable("TUMBLE_TEST_SHOTS");
        public void Keep(string name)
        {
            var shot = WindowFixture.Capture(host);
            if (!string.IsNullOrEmpty(_dir)) shot.Save(Path.Combine(_dir, $"board-back-{language}-{name}.png"));
        }
    }

    [XInputFact]
    public void S_then_escape_or_backspace_and_the_back_key_on_each_panel_close_what_is_on_top()
    {
        foreach (var language in new[] { "en", "de" })
        {
            _w.Run(fixtureHost =>
            {
                using var game = new WindowInputTests.Game(fixtureHost, level: 3, seed: 11, language: language);
                var gm = game.Gm;
                var shots = new DesktopHostShots(game.Host, language);
                string board = game.Picture;

                foreach (var back in new[] { "Escape", "BackSpace" })
                {
                    Xdo("key", "s");
                    game.Frames(20);
                    Assert.True(gm.SettingsShowing, $"S opened the settings ({language})");
                    shots.Keep($"settings-before-{back}");
                    Xdo("key", back);
                    game.Frames(5);
                    Assert.False(gm.SettingsShowing, $"{back} closed the settings");
                    Assert.True(gm.canPlay);
                    shots.Keep($"settings-after-{back}");
                }

                // The quit question over the settings: the back key takes the question, then the panel.
                Xdo("key", "Escape");
                game.Frames(20);
                Assert.True(gm.SettingsShowing, "with nothing open the back key opens the settings");
                gm.ShowConfirmQuit();
                game.Frames(20);
                shots.Keep("confirm-before");
                // One live close button: a real click on the settings' own, under the question's
                // backdrop, closes nothing.
                var settingsClose = gm.settingsContainer.GetComponentsInChildren<Button>(true).First(b => b.Name == "Close");
                QuickClicks(settingsClose.Transform.WorldRect.Center);
                game.Frames(5);
                Assert.True(gm.confirmQuitCanvas.Enabled);
                Assert.True(gm.SettingsShowing);
                // The question's own close button, clicked the same way, does close it.
                var confirmClose = gm.confirmQuitCanvas.GetComponentsInChildren<Button>(true).First(b => b.Name == "Close");
                QuickClicks(confirmClose.Transform.WorldRect.Center);
                game.Frames(5);
                Assert.False(gm.confirmQuitCanvas.Enabled);
                Assert.True(gm.SettingsShowing);
                gm.ShowConfirmQuit();
                game.Frames(20);
                Xdo("key", "Escape");
                game.Frames(5);
                Assert.False(gm.confirmQuitCanvas.Enabled);
                Assert.True(gm.SettingsShowing);
                shots.Keep("confirm-after");
                Xdo("key", "BackSpace");
                game.Frames(5);
                Assert.False(gm.SettingsShowing);

                // The purchase panel, opened with its number key, short of coins.
                SaveManager.playerData.bonuses[(int)Bonus.Mix] = 0;
                SaveManager.playerData.coins = 10;
                Xdo("key", "4");
                game.Frames(20);
                Assert.True(gm.BuyBonusShowing, "4 opened the purchase panel");
                shots.Keep("buy-before");
                // Its video offer opens over it; the back key takes the video offer first.
                gm.WatchForBonusCoins();
                game.Frames(20);
                Assert.True(EngineObject.Alive(RewardedPopup.instance));
                shots.Keep("buy-video-before");
                Xdo("key", "Escape");
                game.Frames(5);
                Assert.False(EngineObject.Alive(RewardedPopup.instance));
                Assert.True(gm.BuyBonusShowing);
                Xdo("key", "Escape");
                game.Frames(5);
                Assert.False(gm.BuyBonusShowing);
                Assert.True(gm.canPlay);
                shots.Keep("buy-after");

                // Booster mode: the back key leaves it.
                Xdo("key", "1");
                game.Frames(40);
                Assert.True(gm.usingBonus);
                Xdo("key", "Escape");
                game.Frames(5);
                Assert.False(gm.usingBonus);
                Assert.False(gm.SettingsShowing);
                Assert.Equal(board, game.Picture);

                // The tournament's standings (opened here as the victory badge would after a win).
                gm.tournamentContainer.SetActive(true);
                game.Frames(5);
                Xdo("key", "Escape");
                game.Frames(5);
                Assert.False(gm.tournamentContainer.ActiveSelf);

                // A stuck board's offer: the back key declines it, as its close button does.
                SaveManager.playerData.coins = 300;
                gm.canPlay = false;
                gm.LastChance();
                game.Frames(60);
                Assert.True(gm.lastChanceContainer.ActiveSelf, "the offer stands");
                shots.Keep("last-chance-before");
                Xdo("key", "Escape");
                game.Frames(40);
                Assert.True(gm.lost);
                Assert.True(gm.loseContainer.ActiveSelf);
                shots.Keep("last-chance-after");

                // Out of lives at the level's end: the lives popup, which the back key closes
                // as its close button does (back to the map, with no life to play on).
                SaveManager.playerData.lives = 0;
                SaveManager.playerData.lifeTimestamp = (int)SaveManager.GetTimestamp();
                gm.ContinueBtn();
                game.Frames(20);
                Assert.True(EngineObject.Alive(LifePopup.instance));
                shots.Keep("lives-before");
                Xdo("key", "Escape");
                game.Frames(5);
                Assert.False(EngineObject.Alive(LifePopup.instance));
                Assert.False(EngineObject.Alive(gm), "the level was left for the map");
                return 0;
            });
        }
    }
}
