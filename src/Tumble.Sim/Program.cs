/*
 * Builds the command tree of a console tool and hands it to a shared runner, with the output and
 * error writers passed in so that a caller can capture both. Each private factory here declares
 * one command's arguments and an action that calls the code doing the work. Those actions take
 * their writer from the invocation configuration, not from Console. ReadLevel and ReadLevels
 * return either a value or an error message instead of throwing, and ReadLevels builds on
 * ReadLevel so that both ends of a range obey the same limits.
 */
using System.CommandLine;
using System.Globalization;
using Tumble.Commands;

namespace Tumble.Sim;

/// <summary>Headless command line for level designers: inspect levels and play them with a bot.</summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs a command line; a mistake is one line on <paramref name="error"/> and exit code 2.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error) =>
        CommandLineParts.RunAsync(Commands(), args, output, error, message => $"tumble-sim: {message}").GetAwaiter().GetResult();

    /// <summary>Every command, its arguments and its help. A new command is one line here.</summary>
    internal static RootCommand Commands()
    {
        var root = new RootCommand("tumble-sim: looks at levels and plays them headless through the real board scene.")
        {
            LevelCommand(),
            LevelsCommand(),
            PlayOptions.Command(),
            CareerOptions.Command(),
            BenchGroupCommand(),
        };
        root.SetAction(NoCommand);
        return root.Named("tumble-sim");
    }

    /// <summary>
    /// The root's own action, reached when the line names no subcommand; it reports by throwing, so
    /// it never yields an exit code itself.
    /// </summary>
    private static int NoCommand(ParseResult _) => throw new UsageException("no command given");

    private static Command LevelCommand()
    {
        var level = new Argument<int>("N") { Description = "the level", CustomParser = r => CommandLineParts.ParseWith(r, ReadLevel) };
        var command = new Command("level", "one prepared level as JSON") { level };
        command.SetAction(r => LevelCommands.PrintLevel(r.GetValue(level), r.InvocationConfiguration.Output));
        return command;
    }

    private static Command LevelsCommand()
    {
        var command = new Command("levels", "every level as JSON, then the frequency tables");
        command.SetAction(r => LevelCommands.PrintAllLevels(r.InvocationConfiguration.Output));
        return command;
    }

    private static Command BenchGroupCommand()
    {
        // RUNS may be left out, which gives 50. NumberStyles.None takes digits only, so "-5" and "
        // 5" fail to parse, while "0" parses and is then refused by n > 0.
        var runs = new Argument<int>("RUNS")
        {
            Description = "how many presses to time",
            Arity = ArgumentArity.ZeroOrOne,
            DefaultValueFactory = _ => 50,
            CustomParser = r => CommandLineParts.ParseWith(r, text =>
                int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? (n, null) : (0, $"'{text}' is not a number of runs")),
        };
        var command = new Command("bench-group", "the cost of pressing a 99-piece group") { runs };
        command.SetAction(r => GroupBench.Run(r.GetValue(runs), r.InvocationConfiguration.Output));
        return command;
    }

    /// <summary>Levels A-B, or one level N unless <paramref name="rangeOnly"/>.</summary>
    public static ((int First, int Last)? Value, string? Error) ReadLevels(string text, string option, bool rangeOnly)
    {
        // Must come first: on an empty text the search from index 1 below would throw.
        if (text.Length == 0) return (null, $"{option} needs {(rangeOnly ? "a range A-B" : "a level or a range A-B")}, not ''");
        // Searching from index 1 keeps a leading minus from counting as the separator: "3-7"
        // splits into "3" and "7", but "-5" has no dash here and goes on as a single text.
        int dash = text.IndexOf('-', 1);
        if (dash < 0)
        {
            if (rangeOnly) return (null, $"{option} needs a range A-B, not '{text}'");
            var (level, error) = ReadLevel(text);
            return error == null ? ((level, level), null) : (null, error);
        }
        var (first, firstError) = ReadLevel(text[..dash]);
        var (last, lastError) = ReadLevel(text[(dash + 1)..]);
        if ((firstError ?? lastError) is { } mistake) return (null, mistake);
        // Equal ends are allowed, so "5-5" is a range of one level, while "7-3" is refused.
        return last < first ? (null, $"level range {text} runs backwards") : ((first, last), null);
    }

    /// <summary>A level number: a whole number from 1 to the highest level a record may hold.</summary>
    public static (int Value, string? Error) ReadLevel(string text)
    {
        // Digits too many for an int also fail here, so they get this message and not the "above
        // the highest level" one.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int level))
            return (0, $"'{text}' is not a level number (1 to {Tumble.Game.SaveManager.MaxLevel})");
        if (level < 1) return (0, $"level {level} is below 1");
        return level > Tumble.Game.SaveManager.MaxLevel ? (0, $"level {level} is above the highest level, {Tumble.Game.SaveManager.MaxLevel}") : (level, null);
    }
}
