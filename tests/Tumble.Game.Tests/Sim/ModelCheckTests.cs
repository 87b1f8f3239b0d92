using Tumble.Sim;
using static Tumble.Game.Tests.BoardFixture;

namespace Tumble.Game.Tests;

/// <summary>The simulator's check that the animated board settles as the rules predicted.</summary>
public class ModelCheckTests
{
    /// <summary>Presses (0, 0) on a board at rest, lets it settle, spoils it as told, and returns what the check finds.</summary>
    private static List<string> PressAndSettle(GameMode mode, string picture, Dictionary<int, int> goals, Action<GameManager>? spoil = null)
    {
        using var b = new BoardFixture(picture, mode, goals);
        var check = new ModelCheck();
        check.Pressed(b.Gm, mode, 0, 0);
        b.Tap(0, 0);
        b.Settle();
        b.Host.RunFrames(40);
        spoil?.Invoke(b.Gm);
        return check.Settled(b.Gm, mode);
    }

    [Theory]
    [InlineData(GameMode.Classic, "1.2\n001")]   // a fall and a closing column
    [InlineData(GameMode.ObjectFall, "*1\n01\n00")] // a beetle that reaches the bottom leaves
    [InlineData(GameMode.BreakingBox, "#1\n00")]  // a box beside the group takes a hit
    public void A_board_that_settles_as_the_rules_say_passes(GameMode mode, string picture) =>
        Assert.Empty(PressAndSettle(mode, picture, new() { [0] = 9, [1] = 9, [2] = 9, [-1] = 2 }));

    public static TheoryData<string, Action<GameManager>> Spoils => new()
    {
        { "settled as", gm => gm._Grid[1, 0]._cube!._type = 0 },
        { "layers", gm => gm._Grid[0, 0]._cube!._layer = 1 },
        { "counter 1", gm => gm._Targets[1].cubeCount-- },
        { "cubesLeft", gm => gm.cubesLeft++ },
        { "would still fall", gm => { gm._Grid[0, 2].SetCube(gm._Grid[0, 0]._cube); gm._Grid[0, 0].SetCube(null); } },
    };

    [Theory, MemberData(nameof(Spoils))]
    public void A_board_that_differs_from_the_prediction_is_reported(string problem, Action<GameManager> spoil)
    {
        var problems = PressAndSettle(GameMode.BreakingBox, Rows("...", "#1.", "001"), new() { [1] = 9, [-1] = 2 }, spoil);
        Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
    }
}
