/*
 * Plays a board through its settings panel and the quit/retry dialog on a headless host, checking
 * play state, lives and the stored record after each input. Tests build a small board with a
 * prepared record, press buttons by name through Press, and run frames or seconds so animations
 * can move on before the next check. Confirming a retry or a quit leaves the board, so a
 * GameManager held from before is stale and GameManager.instance must be read again. The record,
 * the sound switch and LevelData are static state that outlives a single board.
 */
using Tumble.Platform;
using static Tumble.Game.Tests.LevelEnd.EndBoards;

namespace Tumble.Game.Tests.LevelEnd;

public class BoardPanelTests
{
    private static GameObject SettingsButton(GameManager gm) => gm.bonusContainer.GetChild(0).GameObject;

    /// <summary>
    /// The goal is two 0s and the press collects both, so the level is already decided when the
    /// panel opens. The win must wait for the panel to close rather than be lost or shown beneath
    /// it.
    /// </summary>
    [Fact]
    public void Settings_opened_while_the_last_move_falls_still_end_the_level_when_closed()
    {
        // The pair sits under a stack, so the press sets pieces falling.
        using var b = new BoardFixture(Bottom("34....", "12....", "00...."), goals: new() { [0] = 2 }, beforeBoard: Record(3));
        var gm = b.Gm;
        b.Tap(0, 0);
        Press(b, gm.bonusContainer.GameObject, "Settings");
        Assert.True(gm.SettingsShowing);
        Assert.True(gm.fallingCount > 0, "the settings opened before the pieces landed");
        Assert.False(gm.canPlay);

        // Settling and one more second give the win every chance to appear, so won still being
        // false shows that the open panel holds it back, with decisionPutOff recording the debt.
        b.Settle();
        b.Host.RunSeconds(1);
        Assert.False(gm.won);
        Assert.True(gm.decisionPutOff);

        Press(b, gm.settingsContainer, "Close");
        Assert.True(gm.won);
        // The record began at level 3, so the delayed win must still unlock level 4.
        Assert.Equal(4, SaveManager.playerData.level);
    }

    [Fact]
    public void Settings_stay_shut_while_the_board_is_closed_and_their_title_names_the_level()
    {
        // The goal of four 0s cannot be met with one pair, so the board stays playable for the
        // panel checks and is then lost by a single press.
        using var b = StuckForGood(3, before: Record(3));
        var gm = b.Gm;
        b.Host.PressBack();
        Assert.True(gm.SettingsShowing);
        Assert.Equal("Level 3", gm.settingsContainer.GetComponentInChildren<Text>(true)!.Value);
        // Open, the back key closes the panel again, as its close button does.
        b.Host.RunSeconds(0.5f);
        b.Host.PressBack();
        Assert.False(gm.SettingsShowing);
        Assert.True(gm.canPlay);
        b.Host.PressBack();
        Assert.True(gm.SettingsShowing);
        b.Host.RunSeconds(0.5f);
        Press(b, gm.settingsContainer, "Close");
        Assert.False(gm.SettingsShowing);
        Assert.True(gm.canPlay);

        PressPairAndSettle(b);
        Assert.True(gm.lost);
        // Called directly, since the rule that an ended level opens no settings has to hold in the
        // method itself and not only in the button.
        gm.ShowSettings();
        Assert.False(gm.SettingsShowing);
    }

    [Fact]
    public void Closing_the_settings_during_their_pop_in_leaves_them_hidden()
    {
        using var b = Winning(3, before: Record(3));
        var gm = b.Gm;
        gm.ShowSettings();
        // One frame is enough to start the pop-in but not to finish it, so the close lands in the
        // middle of the animation.
        b.Host.Step();
        gm.CloseSettings();
        b.Host.RunFrames(20);
        Assert.False(gm.SettingsShowing);
        // A scale of exactly one would mean the pop-in had run on to its end after the close.
        Assert.NotEqual(System.Numerics.Vector2.One, gm.settingsContainer.Transform.GetChild(0).LocalScale);
        Assert.True(gm.canPlay);
    }

    [Fact]
    public void Quitting_and_retrying_ask_first_and_cost_a_life_only_when_confirmed()
    {
        using var b = Winning(3, before: Record(3));
        var gm = b.Gm;
        int lives = SaveManager.playerData.lives;
        Press(b, gm.bonusContainer.GameObject, "Settings");
        b.Host.RunSeconds(0.5f);

        Press(b, gm.settingsContainer, "Quit");
        b.Host.RunSeconds(0.6f);
        Assert.True(gm.confirmQuitCanvas.Enabled);
        // Despite its name, confirmQuitBtn is the retry answer: it is hidden while quitting is
        // asked and appears, labelled Retry, when retrying is asked.
        Assert.False(gm.confirmQuitBtn.GameObject.ActiveSelf);
        Assert.Equal("Quit", gm.confirmQuitQuit.Value);
        Assert.Equal("You will lose a life.", gm.confirmQuitDescr.Value);
        // The back key closes the dialog on top and leaves the panel under it, as the dialog's close button does.
        b.Host.PressBack();
        Assert.False(gm.confirmQuitCanvas.Enabled);
        Assert.True(gm.SettingsShowing);
        Press(b, gm.settingsContainer, "Quit");
        b.Host.RunSeconds(0.6f);
        Press(b, gm.confirmQuitCanvas.GameObject, "Close");
        Assert.False(gm.confirmQuitCanvas.Enabled);
        Assert.True(gm.SettingsShowing);
        // Two questions have been asked and dismissed by now, one with the back key and one with
        // Close, and neither may cost a life.
        Assert.Equal(lives, SaveManager.playerData.lives);

        Press(b, gm.settingsContainer, "Retry");
        b.Host.RunSeconds(0.6f);
        Assert.True(gm.confirmQuitBtn.GameObject.ActiveSelf);
        Assert.Equal("Retry", gm.confirmQuitBtn.GetComponentInChildren<Text>()!.Value);
        gm.RetryBtn();   // a second question while one shows is ignored
        Assert.Equal(0.5f, gm.bgConfirmQuitImg.Color.A, 3);
        // Read before the reload, because LevelData is static and is compared again once the new
        // board stands.
        var height = LevelData.height;
        Press(b, gm.confirmQuitCanvas.GameObject, "ConfirmRetry");
        Assert.Equal(lives - 1, SaveManager.playerData.lives);
        Assert.NotSame(gm, GameManager.instance);
        Assert.Equal(3, SaveManager.currentLevel);
        Assert.Equal(height, LevelData.height);

        // The retry built a new GameManager, so the rest must go through it; gm belongs to the
        // board that was left.
        var again = GameManager.instance!;
        b.Host.RunUntil(() => again.canPlay, 300);
        again.ShowSettings();
        again.ShowConfirmQuit();
        b.Host.RunSeconds(0.6f);
        Press(b.Host, again.confirmQuitCanvas.GameObject, "Quit");
        // The retry and the quit each take one life: from 10 to 9, then to 8.
        Assert.Equal(lives - 2, SaveManager.playerData.lives);
        Assert.NotNull(MenuManager.instance);
    }

    [Fact]
    public void Each_question_has_only_its_own_buttons_live_for_the_keys_and_the_pointer()
    {
        using var b = Winning(3, before: Record(3));
        var gm = b.Gm;
        gm.ShowSettings();
        b.Host.RunSeconds(0.5f);
        // Inactive buttons are included, so the hidden answer is in the list and can be checked as
        // well.
        var dialog = gm.confirmQuitCanvas.GameObject.GetComponentsInChildren<Button>(true);
        // Retry comes round twice so that switching is tested in both directions, including back
        // from the quit question.
        foreach (var (ask, own, other) in new (Action, string, string)[]
                 { (gm.RetryBtn, "ConfirmRetry", "Quit"), (gm.ShowConfirmQuit, "Quit", "ConfirmRetry"), (gm.RetryBtn, "ConfirmRetry", "Quit") })
        {
            ask();
            b.Host.RunSeconds(0.6f);
            b.Host.PressKey(Key.Tab);
            // The ring may also hold buttons outside the dialog, so it is narrowed to the dialog's
            // own. Both sides are sorted because only the set of names matters, not the tab order.
            var ring = b.Host.Engine.Focus.Buttons.Where(x => dialog.Contains(x)).Select(x => x.GameObject.Name).Order();
            Assert.Equal(new[] { "Close", own }.Order(), ring);
            // The other question's button is out of sight and out of reach, not merely covered.
            Assert.False(dialog.Single(x => x.GameObject.Name == other).GameObject.ActiveInHierarchy, $"{other} is live under {own}");
            // The dialog must be closed before the next round, since a question asked while
            // another shows is ignored.
            gm.CloseConfirmQuit();
            b.Host.RunFrames(2);
        }
    }

    [Fact]
    public void Switching_sound_off_makes_no_click_and_on_again_one()
    {
        using var b = Winning(3, before: Record(3));
        var gm = b.Gm;
        var audio = (RecordingAudioBackend)b.Host.Engine.Audio;
        // The switch is static, so it is set to a known value here and put back in the finally
        // block, even when an assertion fails, to keep later tests unaffected.
        AudioManager._hasSound = true;
        try
        {
            gm.ShowSettings();
            b.Host.RunSeconds(0.5f);
            // Counted after the panel has opened, so that any sound from opening it is left out.
            int before = audio.Log.Count;
            Press(b, gm.settingsContainer, "Sound");
            Assert.False(AudioManager._hasSound);
            Assert.Equal(before, audio.Log.Count);
            Assert.Same(gm.noSoundSprite, gm.soundImg.Sprite);
            Press(b, gm.settingsContainer, "Sound");
            Assert.True(AudioManager._hasSound);
            // The click depends on the state after the press: switching off adds no entry to the
            // log, switching on adds exactly one.
            Assert.Single(audio.Log.Skip(before));
            Assert.Same(gm.soundSprite, gm.soundImg.Sprite);
        }
        finally { AudioManager._hasSound = true; }
    }
}
