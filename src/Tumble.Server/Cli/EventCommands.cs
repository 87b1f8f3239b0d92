/*
 * Builds the "event" command with its create, list and end actions, which work on the tournament
 * database without going through a server. Each action turns the parse result into ServerOptions
 * through the shared ServerOptionSet, then passes its work as a delegate to WithStore, which opens
 * the store, awaits the work and closes the store again. RunAsync parses and runs such a tree on
 * its own, while the full command line hangs the same tree under its root. Bad input leaves as a
 * UsageException, a database that won't open as a CannotRunException; otherwise the action's
 * number is the exit code.
 */
using System.CommandLine;
using System.Globalization;
using Tumble.Commands;
using Tumble.Server.Http;
using Tumble.Server.Storage;

namespace Tumble.Server;

/// <summary>"event create|list|end": works on the database directly, beside a running server or not.</summary>
public static class EventCommands
{
    /// <summary>Runs one event command ("create ...", "list", "end ID") with the server's options after it.</summary>
    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TimeProvider? clock = null)
    {
        // The tree and its option set are built anew for each call, so calls share no state.
        var parsed = CommandLineParts.ParseOrThrow(Command(new ServerOptionSet(), clock ?? TimeProvider.System), args, StrayWord);
        // With the library's handler off, a UsageException or CannotRunException thrown by an
        // action reaches the caller instead of being printed here.
        return await parsed.InvokeAsync(new InvocationConfiguration { Output = output, EnableDefaultExceptionHandler = false, ProcessTerminationTimeout = null });
    }

    /// <summary>
    /// The set passed in must be the one the actions read from, since options are looked up by
    /// object and not by name.
    /// </summary>
    internal static Command Command(ServerOptionSet server, TimeProvider clock)
    {
        var start = CommandLineParts.OptionalText("--start", "when the event starts", "TIME");
        var end = CommandLineParts.OptionalText("--end", "when it ends, or +LENGTH after the start", "TIME");
        // The second half of the pair is the error, null when the text is accepted. This check
        // runs on a type that was given; a missing one stays null and is caught in the action.
        var type = CommandLineParts.Value<string?>("--type", "the type the event announces", "TYPE", null,
            text => (text, text.Length is 0 or > 32 ? "--type wants 1 to 32 characters" : null));
        var create = new Command("create", "create an event (groups of --group-size)") { start, end, type };
        server.AddStoreTo(create, groupSize: true);
        create.SetAction((r, _) =>
        {
            var options = server.Read(r);
            // Read once, so a start of "now" and the creation time handed to the store are the
            // same instant.
            var now = clock.GetUtcNow();
            // The times are checked before the database is touched.
            if (r.GetValue(start) is not { } s || r.GetValue(end) is not { } e || r.GetValue(type) is not { } t)
                throw new UsageException("event create wants --start, --end and --type");
            // The start has to be parsed first because the end may be relative to it: "--start now
            // --end +48h" at 18:00 on the 24th ends at 18:00 on the 26th.
            var from = ParseTime(s, now, "--start");
            var to = ParseTime(e, from, "--end");
            if (to <= from) throw new UsageException("--end must be after --start");
            return WithStore(options, async data =>
            {
                var made = await data.CreateEventAsync(t, from, to, options.GroupSize, now);
                r.InvocationConfiguration.Output.WriteLine($"created event {made!.Id} ({made.Type}) from {JsonBodies.EndText(made.Start)} to {JsonBodies.EndText(made.End)} UTC, groups of {made.GroupSize}");
                return 0;
            });
        });

        var list = new Command("list", "list every event with its groups and members");
        server.AddStoreTo(list);
        list.SetAction((r, _) => WithStore(server.Read(r), async data =>
        {
            var now = clock.GetUtcNow();
            var output = r.InvocationConfiguration.Output;
            // The widths here must match those of the row format below; a negative width aligns
            // left.
            output.WriteLine($"{"id",6}  {"type",-12} {"start (UTC)",-19}  {"end (UTC)",-19}  {"state",-8} {"groups",6} {"members",8}");
            foreach (var row in await data.ListEventsAsync())
            {
                // An event that is not running is either ahead of its start or finished, so one
                // comparison with Start settles the rest.
                var state = row.Event.RunsAt(now) ? "running" : now < row.Event.Start ? "upcoming" : "over";
                output.WriteLine($"{row.Event.Id,6}  {row.Event.Type,-12} {JsonBodies.EndText(row.Event.Start),-19}  {JsonBodies.EndText(row.Event.End),-19}  {state,-8} {row.Groups,6} {row.Members,8}");
            }
            return 0;
        }));

        // Arity lets the ID be left out at parsing, so that the action can answer with its own
        // message.
        var id = new Argument<long?>("ID")
        {
            Description = "the event to end",
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = r =>
            {
                var text = r.Tokens[0].Value;
                // NumberStyles.None takes digits only: "42" passes, while "-1", "+5", "4 2" and a
                // number too big for a long are errors.
                if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return n;
                r.AddError($"'{text}' is not an event id");
                return null;
            },
        };
        var endCommand = new Command("end", "end an event now (one not started yet ends before it starts)") { id };
        server.AddStoreTo(endCommand);
        endCommand.SetAction((r, _) => WithStore(server.Read(r), async data =>
        {
            var eventId = r.GetValue(id) ?? throw new UsageException("event end wants an event id");
            var now = clock.GetUtcNow();
            var result = await data.EndEventAsync(eventId, now);
            r.InvocationConfiguration.Output.WriteLine(result switch
            {
                EndResult.Ended => $"event {eventId} ended at {JsonBodies.EndText(TournamentData.WholeSecond(now))} UTC",
                EndResult.AlreadyOver => $"event {eventId} was already over",
                _ => $"no event {eventId}",
            });
            // Ending an event that is already over still exits with 0, so a script may repeat the
            // command; only an unknown id gives 1.
            return result == EndResult.NotFound ? 1 : 0;
        }));

        var events = new Command("event", "create, list or end events") { create, list, endCommand };
        events.SetAction(NoEventCommand);
        return events;
    }

    /// <summary>
    /// Declared to return int because SetAction needs an exit code, though it always throws.
    /// </summary>
    static int NoEventCommand(ParseResult _) => throw new UsageException("event wants create, list or end");

    /// <summary>What a word that belongs nowhere is: after "event", an unknown event command.</summary>
    internal static string? StrayWord(Command command, string word) =>
        command.Name == "event" ? $"unknown event command '{word}'" : null;

    /// <summary>
    /// Only the opening is guarded: an exception from the work itself passes through unchanged, so
    /// it is not reported as a database that cannot be opened.
    /// </summary>
    static async Task<int> WithStore(ServerOptions options, Func<TournamentData, Task<int>> work)
    {
        TournamentStore store;
        try
        {
            store = await TournamentStore.OpenAsync(options);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException)
        {
            // Told as one line, as the server itself tells it (exit code 1: the line is right, the database is not there).
            throw new CannotRunException(options.Postgres != null
                ? $"--postgres: the database cannot be used ({e.Message})"
                : $"the database in {options.DataDir} cannot be opened ({e.Message})");
        }
        // The await matters: returning the bare task would dispose the store while the work is
        // still using it.
        await using (store)
            return await work(new TournamentData(store, new RandomMemberNumbers()));
    }

    /// <summary>UTC time: ISO 8601 (a time without zone is UTC), "now", or "+48h" after <paramref name="relativeTo"/>.</summary>
    public static DateTimeOffset ParseTime(string text, DateTimeOffset relativeTo, string option)
    {
        DateTimeOffset t;
        // The forms are tried in order, and "now" must be lower case. Text with a plus that is no
        // valid length falls through to the date parser and its error message.
        if (text == "now")
            t = relativeTo;
        else if (text.StartsWith('+') && Durations.TryParse(text[1..], out var span))
            t = relativeTo <= TournamentData.LatestTime - span ? relativeTo + span : DateTimeOffset.MaxValue;
        else if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out t))
            throw new UsageException($"{option}: '{text}' is not a time (try 2026-12-24T18:00:00Z, now or +48h)");
        // Applies to all three forms, both bounds included. A "+" length that would pass
        // LatestTime arrives here as DateTimeOffset.MaxValue, because the sum is compared before
        // it is made and so cannot overflow.
        if (t < TournamentData.EarliestTime || t > TournamentData.LatestTime)
            throw new UsageException($"{option}: '{text}' is out of range; times run from {JsonBodies.EndText(TournamentData.EarliestTime)} to {JsonBodies.EndText(TournamentData.LatestTime)} UTC");
        return t;
    }
}
