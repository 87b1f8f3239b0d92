/*
 * Turns the arguments of the career command into a checked CareerOptions record. There are two
 * ways in: the command built by Command() reads its own parse result and hands the record to
 * CareerCommand.Run, while Parse only returns the record. Both end in Read, which applies the
 * checks that look at a value after parsing. The Option objects serve both as what the command
 * registers and as the keys Read looks values up by, so a parse result must be read by the same
 * Definitions instance that built its command.
 */
using System.CommandLine;
using System.Globalization;
using Tumble.Commands;
using static Tumble.Commands.CommandLineParts;

namespace Tumble.Sim;

/// <summary>What <see cref="CareerCommand"/> is asked to play.</summary>
public sealed record CareerOptions(int FirstLevel, int LastLevel, string? DataDir, int Seed, BotKind Bot, string? Server = null)
{
    /// <summary>The career command's options. A new option is a field here, a line in <see cref="Read"/> and
    /// a parameter of the record.</summary>
    private sealed class Definitions
    {
        public readonly Option<(int First, int Last)?> Levels = Value<(int, int)?>("--levels", "the levels to play through, A-B", "A-B", null, text => Program.ReadLevels(text, "--levels", rangeOnly: true));
        public readonly Option<string?> DataDir = OptionalText("--data-dir", "the folder of the player's stored record (a new player when there is none); the record stays there", "DIR");
        /// <summary>
        /// Only digits with an optional leading sign are accepted: "-5" gives -5, while " 5" and
        /// "1,000" are refused. The second part of the pair is the error, null when the text is
        /// good.
        /// </summary>
        public readonly Option<int> Seed = Value("--seed", "the seed of the game's random numbers and of the bot", "S", 1, text =>
            int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed) ? (seed, null) : (0, $"'{text}' is not a seed"));
        /// <summary>
        /// Rapid is not passed here: the career's board loop presses only once the board is at
        /// rest.
        /// </summary>
        public readonly Option<BotKind?> Bot = PlayOptions.BotOption(BotKind.Greedy, BotKind.Random);

        public readonly Option<string?> Server = OptionalText("--server",
            "play the tournaments against this tournament server, as the game does (from level 5 at the start)", "URL");

        public Command Command()
        {
            var career = new Command("career", "play a career through the real scenes and end screens, one JSON line a level played, then a summary")
            {
                Levels, DataDir, Seed, Bot, Server,
            };
            career.SetAction(r => CareerCommand.Run(Read(r), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
            return career;
        }

        public CareerOptions Read(ParseResult r)
        {
            // The option is nullable so that leaving it out shows up here as null and becomes a
            // usage error.
            var (first, last) = r.GetValue(Levels) ?? throw new UsageException("career needs --levels A-B");
            var server = r.GetValue(Server);
            if (server != null && !Tumble.Platform.WebAddress.IsValid(server))
                throw new UsageException($"--server: '{server}' is not an http or https address");
            var dataDir = r.GetValue(DataDir);
            // Null and empty differ: null makes the career use a temporary folder that it deletes
            // afterwards. A folder that does not exist yet passes both checks, because Run creates
            // it.
            if (dataDir != null && dataDir.Length == 0) throw new UsageException("--data-dir may not be empty");
            if (dataDir != null && File.Exists(dataDir)) throw new UsageException($"--data-dir: '{dataDir}' is a file, not a folder");
            return new CareerOptions(first, last, dataDir, r.GetValue(Seed), r.GetValue(Bot) ?? BotKind.Greedy, server);
        }
    }

    /// <summary>The career command, its options and its help.</summary>
    internal static Command Command() => new Definitions().Command();

    /// <summary>Reads the career command's options (without the word "career"); a mistake is a usage error.</summary>
    public static CareerOptions Parse(IReadOnlyList<string> args)
    {
        var definitions = new Definitions();
        return definitions.Read(ParseOrThrow(definitions.Command(), args));
    }
}
