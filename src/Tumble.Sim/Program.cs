namespace Tumble.Sim;

/// <summary>Headless command line for level designers: inspect levels and play them with a bot.</summary>
public static class Program
{
    public const string Usage =
        "usage: Tumble.Sim level N\n" +
        "       Tumble.Sim levels\n" +
        "       Tumble.Sim play --level N|A-B [--games G] [--seed S] [--bot greedy|random] [--shuffle] [--boosters] [--trace] [--check]\n" +
        "       Tumble.Sim bench-group [RUNS]";

    public static int Main(string[] args)
    {
        try
        {
            if (args.Length == 0) throw new UsageException("no command given");
            var output = Console.Out;
            switch (args[0])
            {
                case "level":
                    if (args.Length != 2) throw new UsageException("level takes one level number");
                    LevelCommands.PrintLevel(ParseLevel(args[1]), output);
                    return 0;
                case "levels":
                    if (args.Length != 1) throw new UsageException("levels takes no arguments");
                    LevelCommands.PrintAllLevels(output);
                    return 0;
                case "play":
                    return PlayCommand.Run(PlayOptions.Parse(args[1..]), output);
                case "bench-group":
                    if (args.Length > 2) throw new UsageException("bench-group takes at most a number of runs");
                    int runs = args.Length == 2 && int.TryParse(args[1], out int r) && r > 0 ? r
                        : args.Length == 2 ? throw new UsageException($"'{args[1]}' is not a number of runs") : 50;
                    return GroupBench.Run(runs, output);
                case "--help" or "-h" or "help":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    throw new UsageException($"unknown command '{args[0]}'");
            }
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"Tumble.Sim: {e.Message}");
            return 2;
        }
    }

    /// <summary>A level number: a whole number of at least 1.</summary>
    public static int ParseLevel(string text)
    {
        if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int level))
            throw new UsageException($"'{text}' is not a level number");
        if (level < 1) throw new UsageException($"level {level} is below 1");
        return level;
    }
}

/// <summary>Bad input on the command line: one line on standard error, exit code 2.</summary>
public sealed class UsageException(string message) : Exception(message);
