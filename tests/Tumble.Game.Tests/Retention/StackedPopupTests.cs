using Tumble.Platform;
using static Tumble.Game.Tests.LevelEnd.EndBoards;

namespace Tumble.Game.Tests.Retention;

/// <summary>
/// Popups opened over other popups: each layer dims what lies under it, and only the topmost one's
/// buttons take the keys' ring and the presses, so one close button is live at a time.
/// </summary>
public class StackedPopupTests
{
    /// <summary>The buttons the keys' ring walks now (a key wakes the ring first).</summary>
    private static List<Button> RingButtons(HeadlessHost host)
    {
        host.PressKey(Key.Tab);
        return host.Engine.Focus.Buttons.ToList();
    }

    /// <summary>Every close button on screen, and which of them the ring can reach: exactly the top layer's.</summary>
    private static void OnlyTopCloseIsLive(HeadlessHost host, GameObject top, params GameObject[] under)
    {
        var ring = RingButtons(host);
        var closes = ring.Where(b => b.GameObject.Name == "Close").ToList();
        Assert.Single(closes);
        Assert.Contains(closes[0], top.GetComponentsInChildren<Button>(true));
        foreach (var layer in under)
            Assert.DoesNotContain(ring, b => layer.GetComponentsInChildren<Button>(true).Contains(b));
        // The top layer's own backdrop dims what lies under it.
        var backdrop = top.GetComponentsInChildren<Image>(true).First(i => i.RaycastTarget);
        Assert.True(backdrop.Color.A >= 0.45f, $"{top.Name} dims what it covers ({backdrop.Color.A})");
    }

    /// <summary>A press on a lower layer's close button lands on the top layer's backdrop and closes nothing.</summary>
    private static void PressOnUnderClose(HeadlessHost host, GameObject under)
    {
        var close = under.GetComponentsInChildren<Button>(true).First(b => b.GameObject.Name == "Close");
        host.TapPixels(close.Transform.WorldRect.Center);
        host.Step();
    }

    [Fact]
    public void On_the_board_the_confirmation_over_the_settings_and_the_lives_popup_over_the_settings_leave_one_live_close()
    {
        using var b = Winning(3, before: Record(3, lives: 1));
        var gm = b.Gm;
        gm.ShowSettings();
        b.Host.RunSeconds(0.5f);
        gm.RetryBtn();
        b.Host.RunSeconds(0.6f);
        OnlyTopCloseIsLive(b.Host, gm.confirmQuitCanvas.GameObject, gm.settingsContainer);
        PressOnUnderClose(b.Host, gm.settingsContainer);
        Assert.True(gm.SettingsShowing);
        Assert.True(gm.confirmQuitCanvas.Enabled);

        // The retry takes the last life: the lives popup comes over the settings.
        SaveManager.playerData.lifeTimestamp = (int)SaveManager.GetTimestamp();
        gm.ConfirmRetry();
        var lives = LifePopup.instance!;
        b.Host.RunSeconds(0.6f);
        Assert.True(gm.SettingsShowing);
        OnlyTopCloseIsLive(b.Host, lives.GameObject, gm.settingsContainer);
        PressOnUnderClose(b.Host, gm.settingsContainer);
        Assert.True(gm.SettingsShowing);
        Assert.True(EngineObject.Alive(lives));
    }

    [Fact]
    public void On_the_map_the_tournament_the_lives_popup_and_the_video_offer_leave_one_live_close()
    {
        using var game = new RetentionGame(lives: 0, stampAgo: 60, coins: 10);
        var mm = game.Menu;
        game.Host.RunSeconds(1.5f);
        if (mm.StartLevelShowing) mm.CloseStartLevelContainer();
        // The tournament's panel before the player has standings, with its play button.
        mm.tournamentContainer!.SetActive(true);
        mm.tournamentNoStarted!.SetActive(true);
        game.Host.RunSeconds(0.5f);
        Press(game.Host, mm.tournamentNoStarted, "Play");
        var lives = LifePopup.instance!;
        game.Host.RunSeconds(0.6f);
        OnlyTopCloseIsLive(game.Host, lives.GameObject, mm.tournamentContainer);

        Press(game.Host, lives.GameObject, "Refill");
        var video = RewardedPopup.instance!;
        game.Host.RunSeconds(0.6f);
        OnlyTopCloseIsLive(game.Host, video.GameObject, lives.GameObject, mm.tournamentContainer);
        PressOnUnderClose(game.Host, lives.GameObject);
        PressOnUnderClose(game.Host, mm.tournamentContainer);
        Assert.True(EngineObject.Alive(lives));
        Assert.True(mm.TournamentShowing);

        // The back key takes them off one at a time, the top one first.
        game.Host.PressBack();
        game.Host.Step();
        Assert.False(EngineObject.Alive(video));
        Assert.True(EngineObject.Alive(lives));
        game.Host.PressBack();
        game.Host.Step();
        Assert.False(EngineObject.Alive(lives));
        Assert.True(mm.TournamentShowing);
        game.Host.PressBack();
        Assert.False(mm.TournamentShowing);
    }
}
