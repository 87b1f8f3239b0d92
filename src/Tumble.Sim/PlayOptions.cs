using System.CommandLine;
using System.Globalization;
using Tumble.Commands;
using static Tumble.Commands.CommandLineParts;

namespace Tumble.Sim;

public sealed record PlayOptions(int FirstLevel, int LastLevel, int Games, int Seed, BotKind Bot, bool Shuffle, bool Trace, bool Check, bool Boosters = false)
{
    /// <summary>
    /// The play command's options. A new option is a field here, a line in <see cref="Read"/> and
    /// a parameter of the record.
    /// </summary>
    private sealed class Definitions
    {
        public readonly Option<(int First, int Last)?> Levels = Value<(int, int)?>("--level", "the level, or a range of levels A-B", "N|A-B", null, text => Program.ReadLevels(text, "--level", rangeOnly: false));
        public readonly Option<int> Games = WholeNumber("--games", "games per level, each with the next seed", 1, int.MaxValue, 1, "G");
        public readonly Option<int> Seed = Value("--seed", "the first game's seed", "S", 1, text =>
            int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed) ? (seed, null) : (0, $"'{text}' is not a seed"));
        public readonly Option<BotKind?> Bot = BotOption(BotKind.Greedy, BotKind.Random, BotKind.Rapid);
        public readonly Option<bool> Shuffle = Flag("--shuffle", "let the board shuffle when no move is left");
        public readonly Option<bool> Trace = Flag("--trace", "print the board after every settled move");
        public readonly Option<bool> Check = Flag("--check", "check the board's invariants after every move, and that each settles as its rules predict; exit code 1 on a breach");
        public readonly Option<bool> Boosters = Flag("--boosters", "let the bot spend a booster when it collects more than the best press");

        public Command Command()
        {
            var play = new Command("play", "play levels with a bot through the real board, one JSON line a game, then a summary")
            {
                Levels, Games, Seed, Bot, Shuffle, Trace, Check, Boosters,
            };
            play.SetAction(r => PlayCommand.Run(Read(r), r.InvocationConfiguration.Output));
            return play;
        }

        public PlayOptions Read(ParseResult r)
        {
            var (first, last) = r.GetValue(Levels) ?? throw new UsageException("play needs --level");
            return new PlayOptions(first, last, r.GetValue(Games), r.GetValue(Seed), r.GetValue(Bot) ?? BotKind.Greedy, r.GetValue(Shuffle), r.GetValue(Trace), r.GetValue(Check),
                r.GetValue(Boosters));
        }
    }

    /// <summary>The --bot option of a command that plays with one of these bots (the first by default).</summary>
    /// <remarks>Not given, it reads as null (the first kind): the help names the default as it is typed, in lower case.</remarks>
    internal static Option<BotKind?> BotOption(params BotKind[] kinds)
    {
        var names = kinds.Select(k => k.ToString().ToLowerInvariant()).ToArray();
        string choices = names.Length == 1 ? names[0] : string.Join(", ", names[..^1]) + " or " + names[^1];
        return Value<BotKind?>("--bot", "how the bot chooses its presses: " + string.Join("; ", kinds.Select(BotHelp)) + $" [default: {names[0]}]",
            string.Join('|', names), null, text =>
            Array.IndexOf(names, text) is var i and >= 0 ? (kinds[i], null) : (kinds[0], $"unknown bot '{text}' ({choices})"));
    }

    private static string BotHelp(BotKind kind) => kind switch
    {
        BotKind.Greedy => "greedy, the best group once the board is at rest",
        BotKind.Random => "random, any group once the board is at rest",
        _ => "rapid, any group of pieces at rest while others still fall",
    };

    /// <summary>The play command, its options and its help.</summary>
    internal static Command Command() => new Definitions().Command();

    /// <summary>Reads the play command's options (without the word "play"); a mistake is a <see cref="UsageException"/>.</summary>
    public static PlayOptions Parse(IReadOnlyList<string> args)
    {
        var definitions = new Definitions();
        return definitions.Read(ParseOrThrow(definitions.Command(), args));
    }
}
