using Tumble.Game.Services;
using Tumble.Platform;

namespace Tumble.Game.Tests;

/// <summary>
/// The game played with a gamepad through the headless host: recorded pad states, frame by frame,
/// and what they did on the board, the map and its popups.
/// </summary>
public sealed class GamepadPlayTests
{
    /// <summary>
    /// Plays a line of pad taps: a button's name (A, B, LB, RB, LT, RT, Start, Up, Down, Left,
    /// Right) holds it one frame and lets go the next; "stick>", "stick&lt;", "stick^" and
    /// "stickv" lean the left stick the same way; "wait" lets half a second pass.
    /// </summary>
    private static void Play(HeadlessHost host, string taps)
    {
        foreach (var tap in taps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (tap == "wait")
            {
                for (int i = 0; i < 15; i++) host.PadFrame(PadState.Idle);
                continue;
            }
            host.PadFrame(tap switch
            {
                "stick>" => new PadState(PadButtons.None, 0.9f, 0.1f),
                "stick<" => new PadState(PadButtons.None, -0.9f, 0),
                "stick^" => new PadState(PadButtons.None, 0.2f, 0.8f),
                "stickv" => new PadState(PadButtons.None, 0, -0.8f),
                _ => new PadState(tap switch
                {
                    "LB" => PadButtons.LeftShoulder,
                    "RB" => PadButtons.RightShoulder,
                    "LT" => PadButtons.LeftTrigger,
                    "RT" => PadButtons.RightTrigger,
                    _ => Enum.Parse<PadButtons>(tap),
                }),
            });
            host.PadFrame(PadState.Idle);
        }
    }

    [Theory]
    // The first press only shows the cursor, in the centre, and presses nothing.
    [InlineData("A", "cursor 1,1; shown; cubes 9; booster none; settings closed")]
    [InlineData("Left Left Left", "cursor 0,1; shown; cubes 9; booster none; settings closed")]
    [InlineData("Right Right", "cursor 2,1; shown; cubes 9; booster none; settings closed")]
    [InlineData("stick^ stick^", "cursor 1,2; shown; cubes 9; booster none; settings closed")]
    [InlineData("stickv stickv stick<", "cursor 0,0; shown; cubes 9; booster none; settings closed")]
    // A presses the cell under the cursor: the 1 1 pair at the bottom.
    [InlineData("A Down A", "cursor 1,0; shown; cubes 7; booster none; settings closed")]
    [InlineData("LB", "cursor 0,0; hidden; cubes 9; booster Cube; settings closed")]
    [InlineData("RB", "cursor 0,0; hidden; cubes 9; booster Column; settings closed")]
    [InlineData("LT", "cursor 0,0; hidden; cubes 9; booster Bomb; settings closed")]
    [InlineData("RT", "cursor 0,0; hidden; cubes 9; booster Mix; settings closed")]
    [InlineData("Start wait", "cursor 0,0; hidden; cubes 9; booster none; settings open")]
    // The hammer, readied by the left shoulder, smashes the cube A presses (the first arrow shows the cursor in the centre).
    [InlineData("LB wait wait Up A wait", "cursor 1,1; shown; cubes 8; booster none; settings closed")]
    public void On_the_board(string taps, string after)
    {
        using var b = new BoardFixture(BoardFixture.Rows("001", "120", "211"), goals: new() { [0] = 9, [1] = 9, [2] = 9 });
        var gm = b.Gm;
        Play(b.Host, taps);
        var e = b.Host.Engine;
        string shown = e.Focus.Ring(e) != null && e.Focus.Ring(e) == e.Focus.Cursor ? "shown" : "hidden";
        string booster = gm.usingBonus ? gm.pickedBonus.ToString() : "none";
        Assert.Equal(after, $"cursor {gm.keyCursor.x},{gm.keyCursor.y}; {shown}; cubes {gm.cubesLeft}; booster {booster}; settings {(gm.settingsContainer.ActiveSelf ? "open" : "closed")}");
    }

    [Theory]
    [InlineData("", "start closed; settings closed; quit closed; moving no; ring none")]
    [InlineData("A", "start open; settings closed; quit closed; moving no; ring none")]
    [InlineData("Up", "start closed; settings closed; quit closed; moving yes; ring 37")]
    [InlineData("stickv", "start closed; settings closed; quit closed; moving yes; ring 37")]
    // A popup the pad opened shows the ring on its main button at once.
    [InlineData("Start wait", "start closed; settings open; quit closed; moving no; ring Palette")]
    [InlineData("B wait", "start closed; settings closed; quit open; moving no; ring none")]
    // Popups: on one the back key opened, the first A shows the ring on the main button and the next presses it; B closes.
    [InlineData("B wait A", "start closed; settings closed; quit open; moving no; ring Cancel")]
    [InlineData("B wait A A wait", "start closed; settings closed; quit closed; moving no; ring 37")]
    [InlineData("A wait", "start open; settings closed; quit closed; moving no; ring Play")]
    [InlineData("A wait B wait", "start closed; settings closed; quit closed; moving no; ring 37")]
    [InlineData("Start wait Right", "start closed; settings open; quit closed; moving no; ring LessMotion")]
    public void On_the_map_and_its_popups(string taps, string after)
    {
        using var map = new MapGame(37);
        map.DismissStartPopup();
        map.Host.RunSeconds(1);
        Play(map.Host, taps);
        var m = map.Menu;
        var e = map.Host.Engine;
        var ring = e.Focus.Ring(e);
        string ringName = ring == null ? "none" : ring == map.ButtonOf(37) ? "37" : ring.GameObject.Name;
        static string Open(bool open) => open ? "open" : "closed";
        Assert.Equal(after, $"start {Open(m.StartLevelShowing)}; settings {Open(m.settingsContainer!.ActiveSelf)}; quit {Open(m.quitContainer!.ActiveSelf)}; moving {(m.mapMoving ? "yes" : "no")}; ring {ringName}");
        Assert.False(e.App.QuitRequested);
    }
}
