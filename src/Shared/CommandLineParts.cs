using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Tumble.Commands;

/// <summary>A mistake on the command line; the message is shown to the user as it stands.</summary>
internal sealed class UsageException(string message) : Exception(message);

/// <summary>The command line is right but the program cannot run as asked (exit code 1); the message is shown as it stands.</summary>
internal sealed class CannotRunException(string message) : Exception(message);

/// <summary>
/// What the programs' command lines share: options whose mistakes are told in our own words
/// (whatever the machine's language), and one way to parse, report a mistake and run.
/// </summary>
internal static class CommandLineParts
{
    /// <summary>
    /// Arguments are taken as typed: no response files ("@file"), no bundled short options.
    /// </summary>
    private static readonly ParserConfiguration Literal = new() { ResponseFileTokenReplacer = null, EnablePosixBundling = false };

    /// <summary>An option holding one whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Option<int> WholeNumber(string name, string description, int min, int max, int fallback, string helpName = "N") =>
        Value(name, description, helpName, fallback, text =>
            int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max
                ? (n, null)
                : (0, $"{name} wants a whole number from {min} to {max}, not '{text}'"));

    /// <summary>An option holding one number (with a decimal point) from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Option<double> Number(string name, string description, double min, double max, double fallback, string helpName = "X") =>
        Value(name, description, helpName, fallback, text =>
            // "NaN" parses, and compares as neither below nor above any bound.
            double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double n) && double.IsFinite(n) && n >= min && n <= max
                ? (n, null)
                : (0, FormattableString.Invariant($"{name} wants a number from {min} to {max}, not '{text}'")));

    /// <summary>An option holding one word as typed.</summary>
    public static Option<string> Text(string name, string description, string helpName, string fallback) =>
        Value(name, description, helpName, fallback, text => (text, null));

    /// <summary>An option holding one word as typed, or null when it is not given.</summary>
    public static Option<string?> OptionalText(string name, string description, string helpName) =>
        Value<string?>(name, description, helpName, null, text => (text, null));

    /// <summary>
    /// An option holding one value that <paramref name="parse"/> reads from its text; it returns
    /// the value or what is wrong with the text. <paramref name="fallback"/> stands when the
    /// option is not given; the help shows it unless it is null.
    /// </summary>
    public static Option<T> Value<T>(string name, string description, string helpName, T fallback, Func<string, (T Value, string? Error)> parse) =>
        new(name)
        {
            Description = description,
            HelpName = helpName,
            DefaultValueFactory = fallback is null ? null : _ => fallback,
            CustomParser = r => ParseWith(r, parse),
        };

    /// <summary>Reads an argument's one word with <paramref name="parse"/>, keeping its mistake as a parse error.</summary>
    public static T ParseWith<T>(ArgumentResult r, Func<string, (T Value, string? Error)> parse)
    {
        var (value, error) = parse(r.Tokens[0].Value);
        if (error != null) r.AddError(error);
        return value;
    }

    /// <summary>A switch: true when given.</summary>
    public static Option<bool> Flag(string name, string description) => new(name) { Description = description };

    /// <summary>
    /// Gives the program its one name in the help's usage line and its --version line
    /// (<see cref="ProgramVersion"/>), whatever file it was started from.
    /// </summary>
    public static RootCommand Named(this RootCommand root, string name)
    {
        root.HelpName = name;
        foreach (var option in root.Options)
            if (option is VersionOption version) version.Action = new VersionLine(name);
        return root;
    }

    private sealed class VersionLine(string name) : System.CommandLine.Invocation.SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(ProgramVersion.Line(name));
            return 0;
        }
    }

    /// <summary>
    /// Parses <paramref name="args"/> for <paramref name="command"/> and throws the first mistake
    /// as a <see cref="UsageException"/>. <paramref name="strayWord"/> says what a word that
    /// belongs nowhere is (by default "unexpected argument 'word'").
    /// </summary>
    public static ParseResult ParseOrThrow(Command command, IReadOnlyList<string> args, Func<Command, string, string?>? strayWord = null)
    {
        var result = command.Parse(args, Literal);
        var mistake = FirstMistake(result, strayWord);
        return mistake == null ? result : throw new UsageException(mistake);
    }

    /// <summary>
    /// Parses and runs the chosen command: a mistake (a bad option or value, or a
    /// <see cref="UsageException"/> from the command) is written to <paramref name="error"/> by
    /// <paramref name="describe"/> and gives exit code 2; one the program cannot run with (a
    /// <see cref="CannotRunException"/>) by <paramref name="describeFailure"/> (else the same) and gives
    /// exit code 1; "help" as the first word asks for the help.
    /// </summary>
    public static async Task<int> RunAsync(RootCommand root, IReadOnlyList<string> args, TextWriter output, TextWriter error,
        Func<string, string> describe, Func<Command, string, string?>? strayWord = null, Func<string, string>? describeFailure = null)
    {
        if (args.Count > 0 && args[0] == "help") args = [.. args.Skip(1), "--help"];
        try
        {
            var parsed = ParseOrThrow(root, args, strayWord);
            // Mistakes are ours to report (exit code 2), and a stop signal is the command's own
            // business (the server shuts down gracefully on it).
            return await parsed.InvokeAsync(new InvocationConfiguration
            {
                Output = output,
                Error = error,
                EnableDefaultExceptionHandler = false,
                ProcessTerminationTimeout = null,
            });
        }
        catch (UsageException e)
        {
            error.WriteLine(describe(e.Message));
            return 2;
        }
        catch (CannotRunException e)
        {
            error.WriteLine((describeFailure ?? describe)(e.Message));
            return 1;
        }
    }

    private static string? FirstMistake(ParseResult result, Func<Command, string, string?>? strayWord)
    {
        if (result.UnmatchedTokens.Count > 0)
        {
            var word = result.UnmatchedTokens[0];
            if (word.StartsWith('-')) return $"unknown option {word}";
            return strayWord?.Invoke(result.CommandResult.Command, word) ?? $"unexpected argument '{word}'";
        }
        if (result.Errors.Count == 0) return null;
        // A mistake in a value says more than the missing command it may also have caused.
        var error = result.Errors.FirstOrDefault(e => e.SymbolResult is OptionResult or ArgumentResult) ?? result.Errors[0];
        switch (error.SymbolResult)
        {
            case OptionResult { Tokens.Count: 0 } option:
                return $"{option.IdentifierToken?.Value ?? option.Option.Name} needs a value";
            case OptionResult { Tokens.Count: > 1 } option when option.Option.Arity.MaximumNumberOfValues == 1:
                return $"{option.IdentifierToken?.Value ?? option.Option.Name} is given more than once";
            case ArgumentResult { Tokens.Count: 0 } argument when argument.Parent is CommandResult command:
                return $"{command.Command.Name} needs {argument.Argument.HelpName ?? argument.Argument.Name}";
            default:
                return error.Message;
        }
    }
}
