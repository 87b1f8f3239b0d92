/*
 * Runs the simulator's commands in process and judges them by their exit code and the JSON lines
 * they print. The play tests go through Play, which parses options as the command line would, lets
 * a bot play real levels with fixed seeds, and returns the output for searching. The remaining
 * tests cover the level listings, option parsing, help and the errors for bad input. Commands that
 * play or prepare levels leave static game state behind, so their callers reset it in a finally
 * block.
 */
using Tumble.Commands;
using Tumble.Sim;

namespace Tumble.Game.Tests;

/// <summary>Whole games played by the bot through the real board, with the invariants checked after every move.</summary>
public class SimulatedPlayTests
{
    /// <summary>
    /// Parsing happens inside the try, so the statics are reset even when an option is refused or a
    /// game throws. Empty lines are dropped, which leaves one output record per element.
    /// </summary>
    private static (int code, string[] lines) Play(params string[] args)
    {
        var output = new StringWriter();
        int code;
        try { code = PlayCommand.Run(PlayOptions.Parse(args), output); }
        finally { GameSetup.ResetStatics(); }
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [InlineData("2-9")]    // classic and beetles
    [InlineData("10-16")]  // boxes and flowers
    [InlineData("18")]     // ice
    [InlineData("26")]     // chains
    public void Every_mode_keeps_the_board_consistent_after_every_move(string levels)
    {
        var (code, lines) = Play("--level", levels, "--games", "4", "--seed", "11", "--check", "--shuffle");
        // Violations are looked for before the exit code, so that a failure points at the
        // offending record and not just at a number.
        Assert.DoesNotContain(lines, l => l.Contains("\"violation\""));
        Assert.Equal(0, code);
        Assert.DoesNotContain(lines, l => l.Contains("\"result\":\"timeout\"") || l.Contains("\"result\":\"closed\""));
        // At least one win is required, so a run in which the bot got nowhere cannot pass as
        // consistent.
        Assert.Contains(lines, l => l.Contains("\"result\":\"won\""));
    }

    [Theory]
    [InlineData("2-9")]
    [InlineData("10-16")]
    [InlineData("18")]
    [InlineData("26")]
    public void Presses_while_pieces_still_fall_keep_the_board_consistent_in_every_mode(string levels)
    {
        var (code, lines) = Play("--level", levels, "--games", "3", "--seed", "11", "--check", "--shuffle", "--bot", "rapid");
        Assert.DoesNotContain(lines, l => l.Contains("\"violation\""));
        Assert.Equal(0, code);
        Assert.DoesNotContain(lines, l => l.Contains("\"result\":\"timeout\""));
        // The bot did press while pieces moved, in every level played.
        var games = lines.Where(l => l.StartsWith("{\"level\"", StringComparison.Ordinal)).ToList();
        // Assert.All passes on an empty list, so there must be games before the check per level
        // means anything.
        Assert.NotEmpty(games);
        // The text before the first comma, such as {"level":12, is the key, so the three games of
        // a level form one group. One game per group with a press during movement is enough.
        Assert.All(games.GroupBy(g => g[..g.IndexOf(',', StringComparison.Ordinal)]), level => Assert.Contains(level, g => g.Contains("\"pressesWhileMoving\"")));
    }

    [Fact]
    public void A_bot_spending_boosters_keeps_every_mode_consistent_and_the_trace_names_each_booster()
    {
        // Levels 1 to 30 hold every mode, the first-level tutorial and the mode tips.
        var (code, lines) = Play("--level", "1-30", "--seed", "7", "--boosters", "--check", "--trace");
        Assert.DoesNotContain(lines, l => l.Contains("\"violation\""));
        Assert.Equal(0, code);
        Assert.DoesNotContain(lines, l => l.Contains("\"result\":\"timeout\"") || l.Contains("\"result\":\"closed\""));
        Assert.Contains(lines, l => l.Contains("\"board\"") && l.Contains("\"booster\":\"Mix\""));
        Assert.Contains(lines, l => l.StartsWith("{\"level\":1,", StringComparison.Ordinal) && l.Contains("\"result\":\"won\""));
        // Looks for a summary in which at least one booster was used; the all-zero form is
        // excluded because it would show only that the field is printed.
        Assert.Contains(lines, l => l.Contains("\"boosterUses\":{\"Cube\":") && !l.Contains("\"boosterUses\":{\"Cube\":0,\"Column\":0,\"Bomb\":0,\"Mix\":0}"));
    }

    [Fact]
    public void The_same_level_and_seed_always_trace_the_same_game()
    {
        // Only the board records are compared between the two runs, and the check below that there
        // are some keeps two empty traces from counting as equal.
        static string[] Trace() => Play("--level", "18", "--seed", "5", "--trace").lines.Where(l => l.Contains("\"board\"")).ToArray();
        var first = Trace();
        Assert.NotEmpty(first);
        Assert.Equal(first, Trace());
        Assert.Contains("\"targets\":{\"0\":", first[0]);
    }

    [Fact]
    public void The_level_inspector_prints_a_prepared_level_as_json()
    {
        var output = new StringWriter();
        try { LevelCommands.PrintLevel(176, output); }
        finally { GameSetup.ResetStatics(); }
        // The whole line is compared, so field order and number format are fixed too. The counts
        // per colour agree with the target: 15 + 12 + 18 + 20 + 10 = 75.
        Assert.Equal("{\"level\":176,\"height\":11,\"width\":9,\"colours\":5,\"targetCubesToCollect\":75," +
                     "\"countPerColor\":[15,12,18,20,10],\"mode\":\"Chain\",\"specialObjects\":5,\"SpriteIdx\":[0,1,2,3,4,5]}",
            output.ToString().Trim());
    }

    [Fact]
    public void Listing_all_levels_ends_with_the_frequency_tables()
    {
        var output = new StringWriter();
        try { LevelCommands.PrintAllLevels(output); }
        finally { GameSetup.ResetStatics(); }
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line for each of 1000 levels plus three tables gives 1003, so index 999 holds level
        // 1000 and the tables follow. Each table counts every level once: for colours, 3 + 508 +
        // 468 + 21 = 1000.
        Assert.Equal(1003, lines.Length);
        Assert.StartsWith("{\"level\":1000,", lines[999]);
        Assert.Equal("{\"frequencies\":\"height\",\"7\":11,\"8\":82,\"9\":234,\"10\":337,\"11\":336}", lines[1000]);
        Assert.Equal("{\"frequencies\":\"colours\",\"2\":3,\"3\":508,\"4\":468,\"5\":21}", lines[1001]);
        Assert.StartsWith("{\"frequencies\":\"mode\",\"Classic\":", lines[1002]);
    }

    /// <summary>
    /// A valid level is appended to each row, so bad games, bot or unknown options are not refused
    /// merely for lacking a level. The bare --seed is then followed by --level where its number
    /// should be.
    /// </summary>
    [Theory]
    [InlineData("--games", "0")]
    [InlineData("--bot", "clever")]
    [InlineData("--level", "x")]
    [InlineData("--level", "0")]
    [InlineData("--seed")]
    [InlineData("--fast")]
    public void Bad_options_are_refused(params string[] args) =>
        Assert.Throws<UsageException>(() => PlayOptions.Parse(args.Concat(new[] { "--level", "3" }).ToArray()));

    [Theory]
    [InlineData("--help", "bench-group")]
    [InlineData("play --help", "--check")]
    // Defaults as they are typed.
    [InlineData("play --help", "[default: greedy]")]
    [InlineData("career --help", "[default: greedy]")]
    [InlineData("help", "levels")]
    [InlineData("--help", "tumble-sim [command] [options]")]
    [InlineData("--version", "tumble-sim 1.")]
    public void Help_lists_the_commands_and_options_and_exits_0(string args, string listed)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Each row is split at spaces into separate arguments, and help must go to the output
        // writer with the error writer left empty.
        Assert.Equal(0, Program.Run(args.Split(' '), output, error));
        Assert.Contains(listed, output.ToString());
        Assert.Empty(error.ToString());
    }

    [Theory]
    [InlineData("level", "seven")]
    [InlineData("level", "-3")]
    [InlineData("level")]
    [InlineData("frobnicate")]
    // Twice a billion is beyond an int: never an index before the level table.
    [InlineData("level", "1073741825")]
    [InlineData("play", "--level", "")]
    [InlineData("career", "--levels", "", "--data-dir", "DIR")]
    [InlineData("career", "--levels", "1-2", "--data-dir", "")]
    [InlineData("career", "--levels", "1-2", "--data-dir", "FILE")]
    [InlineData("play", "--level", "1", "--seed", "3", "--seed", "4")]
    public void The_command_line_gives_exit_code_2_for_bad_input(params string[] args)
    {
        var root = Directory.CreateTempSubdirectory("tumble-sim-args-").FullName;
        string dir = Path.Combine(root, "data"), file = Path.Combine(root, "file");
        File.WriteAllText(file, "");
        // DIR becomes a path that does not exist yet and FILE an existing ordinary file, which
        // cannot serve as a data folder. Attributes accept only constants, so the rows carry
        // markers in place of these paths.
        args = args.Select(a => a switch { "DIR" => dir, "FILE" => file, _ => a }).ToArray();
        var error = new StringWriter();
        var before = Console.Error;
        // Main takes no writers, so the process-wide error stream is swapped for the call and put
        // back even if the assertion fails.
        Console.SetError(error);
        try { Assert.Equal(2, Program.Main(args)); }
        finally { Console.SetError(before); }
        // Bad input must give exactly one line with the program's prefix, which rules out a stack
        // trace or a usage dump.
        Assert.StartsWith("tumble-sim: ", Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        // Refusal has to come before any work: the career row with empty levels names a usable
        // folder, and it must not have been created.
        Assert.False(Directory.Exists(dir));
        Directory.Delete(root, recursive: true);
    }
}
