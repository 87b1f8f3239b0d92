/*
 * Checks the server's command line from argument text to exit code, output and side effects. Most
 * tests stay in process: they call the event commands, an option parser or the name cleaner
 * directly, or send a whole command line through CommandLineParts with string writers in place of
 * the console. Parsers report a mistake by throwing UsageException, while a full run turns it into
 * an exit code and a line of error text, so the tests look for one or the other depending on where
 * they enter. Where it matters that nothing is left on disk, the server is started as a child
 * process in a temporary folder. Tests that need a database make one for themselves and dispose of
 * it at the end, so they can run in any order.
 */
using System.Net;
using Tumble.Commands;
using Tumble.Server.Http;
using Tumble.Server.Load;

namespace Tumble.Server.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// The steps build on one another: ids 1 and 2 come from the order of the two creates, and the
    /// later list and end calls rely on them. The manual clock makes the printed times exact.
    /// </summary>
    [Fact]
    public async Task Event_commands_create_list_and_end_events()
    {
        await using var db = TestDatabase.Create(Backend.Sqlite);
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 24, 18, 0, 0, TimeSpan.Zero));
        // Adds the same data folder to every call, so separate commands meet in one database as
        // they would from a shell, and hands them the test's clock.
        async Task<(int Exit, string Output)> Run(params string[] args)
        {
            var output = new StringWriter();
            var exit = await EventCommands.RunAsync([.. args, "--data-dir", db.DataDir], output, clock);
            return (exit, output.ToString());
        }

        // With the clock at 18:00 on the 24th, +48h gives 18:00 on the 26th. No --group-size is
        // passed, so this also pins the default of 50.
        Assert.Equal((0, "created event 1 (stars) from 2026-12-24T18:00:00 to 2026-12-26T18:00:00 UTC, groups of 50\n"),
            await Run("create", "--start", "now", "--end", "+48h", "--type", "stars"));
        // 01:00 at offset +01:00 is midnight UTC, and an end written without an offset is read as
        // UTC, whatever the time zone of the machine.
        Assert.Equal((0, "created event 2 (weekly) from 2027-01-01T00:00:00 to 2027-01-08T00:00:00 UTC, groups of 20\n"),
            await Run("create", "--start", "2027-01-01T01:00:00+01:00", "--end", "2027-01-08 00:00:00", "--type", "weekly", "--group-size", "20"));

        // Two events give three lines, because one line comes before them; the events are
        // therefore at indexes 1 and 2.
        var list = (await Run("list")).Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, list.Length);
        Assert.Matches(@"^\s+1\s+stars\s+2026-12-24T18:00:00\s+2026-12-26T18:00:00\s+running\s+0\s+0$", list[1]);
        Assert.Matches(@"^\s+2\s+weekly\s+.*\s+upcoming\s+0\s+0$", list[2]);

        // Moves the time to 19:00, which is the end that the next command must record in place of
        // the planned one.
        clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal((0, "event 1 ended at 2026-12-24T19:00:00 UTC\n"), await Run("end", "1"));
        // Ending twice is harmless and exits with 0, while an id that does not exist exits with 1.
        Assert.Equal((0, "event 1 was already over\n"), await Run("end", "1"));
        Assert.Equal((1, "no event 9\n"), await Run("end", "9"));
        // Ending an event before it starts leaves nothing to run.
        Assert.Equal(0, (await Run("end", "2")).Exit);
        // Event 2 was to start in January, so ending it now pulls its start back as well: both
        // become 19:00. It has no length and is listed as over, not upcoming.
        Assert.Matches(@"\s+2\s+weekly\s+2026-12-24T19:00:00\s+2026-12-24T19:00:00\s+over", (await Run("list")).Output);
    }

    /// <summary>
    /// Rows are split at single spaces, so no value here can contain one. The 9999 row shows that a
    /// relative end counts from --start: an hour after the present would be in range, an hour after
    /// that start is not. The 1969 row is refused for its start although its end, 01:00 on 1
    /// January 1970, would be allowed.
    /// </summary>
    [Theory]
    [InlineData("create --start now --end now --type stars", "--end must be after --start")]
    [InlineData("create --start soon --end +1h --type stars", "--start: 'soon' is not a time")]
    [InlineData("create --start now --end +1h", "event create wants --start, --end and --type")]
    [InlineData("create --start now --end +1h --type stars --group-size 0", "--group-size wants a whole number from 1")]
    [InlineData("end abc", "'abc' is not an event id")]
    [InlineData("create --start 9999-12-31T23:59:59Z --end +1h --type stars", "--end: '+1h' is out of range; times run from 1970-01-01T00:00:00 to 9999-12-31T23:59:59 UTC")]
    [InlineData("create --start 1969-12-31T23:00:00Z --end +2h --type stars", "--start: '1969-12-31T23:00:00Z' is out of range")]
    [InlineData("rename 1", "unknown event command 'rename'")]
    public async Task Event_commands_explain_their_mistakes(string args, string message)
    {
        await using var db = TestDatabase.Create(Backend.Sqlite);
        // Called at this level the command throws instead of printing. Only the start of the
        // message is compared, so a row may leave out the rest of a long one.
        var e = await Assert.ThrowsAsync<UsageException>(() =>
            EventCommands.RunAsync([.. args.Split(' '), "--data-dir", db.DataDir], TextWriter.Null));
        Assert.StartsWith(message, e.Message);
    }

    [Theory]
    [InlineData("--help", "--trust-proxy")]
    [InlineData("event create --help", "--start <TIME>")]
    [InlineData("load --help", "--mix <R:U:S>")]
    public async Task Help_comes_from_the_option_definitions_and_exits_0(string args, string listed)
    {
        var output = new StringWriter();
        // The last argument shapes error messages; here it passes them through unchanged. Help
        // goes to the normal output, and the error writer is discarded.
        Assert.Equal(0, await CommandLineParts.RunAsync(Cli.Commands(TimeProvider.System), args.Split(' '), output, TextWriter.Null, m => m));
        Assert.Contains(listed, output.ToString());
    }

    [Theory]
    [InlineData("create", "--start --end --type --data-dir --postgres --group-size --quiet")]
    [InlineData("list", "--data-dir --postgres --quiet")]
    [InlineData("end", "--data-dir --postgres --quiet")]
    public async Task An_event_command_s_help_lists_only_the_options_it_uses(string command, string options)
    {
        var output = new StringWriter();
        Assert.Equal(0, await CommandLineParts.RunAsync(Cli.Commands(TimeProvider.System), ["event", command, "--help"], output, TextWriter.Null, m => m));
        // Takes an option only where it is the first thing on an indented line, so one mentioned
        // inside a description is not counted. --help is left out because the rows do not name it.
        var listed = System.Text.RegularExpressions.Regex.Matches(output.ToString(), @"^\s+(--[a-z-]+)", System.Text.RegularExpressions.RegexOptions.Multiline)
            .Select(m => m.Groups[1].Value).Where(o => o != "--help");
        // Both sides are sorted, so the order in the help is free, but a missing, extra or
        // repeated option fails.
        Assert.Equal(options.Split(' ').Order(), listed.Order());
    }

    /// <summary>
    /// Messages are compared whole. A schedule is LENGTH/EVERY, so 72h/48h would start an event
    /// before the last one ended. NaN and Infinity are here because they can parse as
    /// floating-point numbers and still lie outside the range. A metrics address needs an explicit
    /// port other than 0.
    /// </summary>
    [Theory]
    [InlineData("--group-size 0", "--group-size wants a whole number from 1 to 100000, not '0'")]
    [InlineData("--rate-limit -1", "--rate-limit wants a whole number from 0 to 1000000, not '-1'")]
    [InlineData("--schedule 72h/48h", "--schedule: the length must be positive and no longer than the period")]
    [InlineData("--schedule weekly", "--schedule wants LENGTH/EVERY such as 48h/72h, not 'weekly'")]
    [InlineData("--game-code", "--game-code needs a value")]
    [InlineData("--port 80", "unknown option --port")]
    [InlineData("--score-rate NaN", "--score-rate wants a number from 0 to 1000000, not 'NaN'")]
    [InlineData("--score-rate Infinity", "--score-rate wants a number from 0 to 1000000, not 'Infinity'")]
    [InlineData("--shutdown-seconds 3601", "--shutdown-seconds wants a whole number from 0 to 3600, not '3601'")]
    [InlineData("--metrics-urls http://127.0.0.1:0", "--metrics-urls wants addresses with a port of their own, e.g. http://127.0.0.1:9180")]
    [InlineData("--metrics-urls http://127.0.0.1", "--metrics-urls wants addresses with a port of their own, e.g. http://127.0.0.1:9180")]
    [InlineData("--log-format xml", "--log-format wants text or json, not 'xml'")]
    public void Server_options_refuse_bad_values(string args, string message) =>
        Assert.Equal(message, Assert.Throws<UsageException>(() => ServerOptionSet.Parse(args.Split(' '))).Message);

    [Fact]
    public void Server_options_default_to_a_local_sqlite_server_with_a_running_schedule()
    {
        // The rate limit of 0 is a legal value at the edge of its range, unlike a group size of 0.
        var o = ServerOptionSet.Parse(["--schedule", "48h/72h", "--schedule-type", "weekend", "--rate-limit", "0", "--group-size", "7"]);
        Assert.Equal("http://127.0.0.1:5180", o.Urls);
        Assert.Null(o.Postgres);
        Assert.Equal("tumble", o.GameCode);
        // The expected schedule is a new object, so this relies on EventSchedule comparing by
        // value.
        Assert.Equal(new EventSchedule(TimeSpan.FromHours(48), TimeSpan.FromHours(72), "weekend"), o.Schedule);
        Assert.Equal((0, 7), (o.RateLimit, o.GroupSize));
        // The word off gives null, which is different from leaving the option out: then the
        // schedule is the one a new ServerOptions has.
        Assert.Null(ServerOptionSet.Parse(["--schedule", "off"]).Schedule);
        Assert.Equal(new ServerOptions().Schedule, ServerOptionSet.Parse([]).Schedule);
    }

    /// <summary>
    /// A run of white space, line breaks included, becomes one space, and a name with nothing
    /// visible becomes empty. Two limits apply, 24 visible characters and 128 bytes of UTF-8. A
    /// thumb with its skin tone takes 4 + 4 bytes, so 16 of them reach 128 with only 16 characters.
    /// The family counts as one character, which leaves room for the 23 letters a to w. A joiner is
    /// dropped between letters but kept inside an emoji.
    /// </summary>
    [Theory]
    [InlineData("  Ann  ", "Ann")]
    [InlineData("Bob\r\nthe\t\tBuilder", "Bob the Builder")]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123", "abcdefghijklmnopqrstuvwx")]
    [InlineData("\u202Eevil\u202C name", "evil name")]
    [InlineData("<i>markup</i>", "<i>markup</i>")]
    [InlineData("\u0000\u0007", "")]
    // Invisible characters are dropped, so that no name passes for another.
    [InlineData("A\u200Bnn\u2060", "Ann")]
    [InlineData("A\u200Dnn", "Ann")]
    [InlineData("\uFEFF\u200E\u200B", "")]
    [InlineData("\U000E0041\U000E0042x", "x")]
    // One spelling for what looks the same: a letter with its accent composed.
    [InlineData("Zoe\u0308", "Zo\u00EB")]
    [InlineData("\u212Bngstr\u00F6m", "\u00C5ngstr\u00F6m")]
    // The rainbow flag keeps its joiner; 16 thumbs with a skin tone are the 128 bytes a name may have.
    [InlineData("\U0001F3F3\uFE0F\u200D\U0001F308", "\U0001F3F3\uFE0F\u200D\U0001F308")]
    [InlineData("\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD",
        "\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD\U0001F44D\U0001F3FD")]
    // 24 characters as a player sees them: the family emoji is one, and is never cut in half.
    [InlineData("\U0001F468\u200D\U0001F469\u200D\U0001F467abcdefghijklmnopqrstuvwxyz", "\U0001F468\u200D\U0001F469\u200D\U0001F467abcdefghijklmnopqrstuvw")]
    public void Names_become_one_line_of_at_most_24_characters(string raw, string clean) =>
        Assert.Equal(clean, FormInput.CleanName(raw));

    [Fact]
    public void A_name_of_few_characters_heavy_with_marks_is_bounded_in_bytes()
    {
        // Each cluster is a letter under 40 accents, 81 bytes: one fits in the bound, whole.
        string heavy = string.Concat(Enumerable.Repeat("a" + new string('\u0301', 40), 24));
        // The first 41 chars are one whole cluster. Two would need about 160 bytes, over the limit
        // of 128. The expected text is composed first because CleanName composes too: the a and
        // its first accent become one letter, and 39 accents follow.
        Assert.Equal(heavy[..41].Normalize(System.Text.NormalizationForm.FormC), FormInput.CleanName(heavy));
    }

    [Fact]
    public async Task A_port_in_use_is_told_in_one_line_before_anything_is_created()
    {
        // Port 0 lets the system pick a free port, and the listener holds it until the test ends,
        // so the server is sure to find it taken.
        using var taken = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        await using var db = TestDatabase.Create(Backend.Sqlite);
        // A schedule is set so that a start which got past the port check would have an event to
        // create.
        var options = db.Options(o => { o.Urls = $"http://127.0.0.1:{port}"; o.Schedule = new ServerOptions().Schedule; });

        var e = await Assert.ThrowsAsync<IOException>(() => TournamentServer.StartAsync(options));

        Assert.Contains($"127.0.0.1:{port} is already in use", e.Message);
        Assert.False(File.Exists(options.SqlitePath)); // no database, so no scheduled event either
    }

    /// <summary>
    /// The last row begins with a loopback address but is an ordinary domain name, so the host has
    /// to be judged as a whole and not by its prefix.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5180/", true)]
    [InlineData("http://localhost:5180/", true)]
    [InlineData("http://[::1]:5180/", true)]
    [InlineData("http://10.0.0.5:5180/", false)]
    [InlineData("http://example.org/", false)]
    [InlineData("http://127.0.0.1.example.org/", false)]
    public void The_load_generator_drives_only_this_machine(string url, bool allowed)
    {
        if (allowed)
            Assert.Equal(new Uri(url), LoadCommand.Parse(["--url", url]).Url);
        else
            Assert.Throws<UsageException>(() => LoadCommand.Parse(["--url", url]));
    }

    [Fact]
    public async Task The_load_generator_reports_every_kind_of_request_without_errors()
    {
        await using var db = TestDatabase.Create(Backend.Sqlite);
        // The generator sends hundreds of requests a second from one address: no limit here on purpose.
        await using var server = await TournamentServer.StartAsync(db.Options(o => { o.RateLimit = 0; o.Schedule = new ServerOptions().Schedule; }));
        var output = new StringWriter();
        // The run has two bounds, and the report below must show exactly 400 requests, so the cap
        // has to be reached before the two seconds are over.
        var exit = await LoadGenerator.RunAsync(new LoadOptions
        {
            Url = server.BaseAddress, Duration = TimeSpan.FromSeconds(2), Concurrency = 8, Warmup = 16, MaxRequests = 400,
        }, output);
        var lines = output.ToString();
        Assert.True(exit == 0, lines);
        // The second number of each row must be 0, the count of errors; the other columns may hold
        // any figures.
        foreach (var kind in new[] { "register", "update", "standings", "all" })
            Assert.Matches($@"(?m)^{kind}\s+\d+\s+0\s+\d+\s+[\d.]+\s+[\d.]+\s+[\d.]+\s+[\d.]+$", lines);
        Assert.Matches(@"(?m)^all\s+400\s+0\s", lines);
        // Single also checks that the schedule made exactly one event. The lower bound of 17 is
        // one more than the warm-up of 16.
        var members = (await server.Data.ListEventsAsync()).Single().Members;
        Assert.InRange(members, 17, 400);
    }

    /// <summary>
    /// Arguments are separated by a bar because connection strings contain other punctuation; a bar
    /// at the end yields an empty argument. FILE stands for the path of an existing file. Code 2
    /// marks an argument that is wrong in itself, code 1 a well-formed one whose database cannot be
    /// reached.
    /// </summary>
    [Theory]
    [InlineData("--urls|notaurl", 2, "--urls: 'notaurl' is not an address to listen on")]
    [InlineData("--urls|", 2, "--urls needs at least one address")]
    [InlineData("--urls|http://127.0.0.1:5180/tournament", 2, "--urls: 'http://127.0.0.1:5180/tournament' is not an address")]
    [InlineData("--data-dir|FILE", 2, "is a file, not a folder")]
    [InlineData("--data-dir|", 2, "--data-dir may not be empty")]
    [InlineData("--postgres|bogus=1", 2, "--postgres: the connection string does not parse")]
    [InlineData("--postgres|Host=127.0.0.1;Port=1;Username=u;Database=d;Timeout=3", 1, "--postgres: the database cannot be used")]
    [InlineData("event|list|--postgres|Host=127.0.0.1;Port=1;Username=u;Database=d;Timeout=3", 1, "--postgres: the database cannot be used")]
    [InlineData("event|list|--data-dir|FILE", 2, "is a file, not a folder")]
    public async Task A_bad_argument_is_one_line_naming_it_before_anything_is_created(string args, int code, string message)
    {
        var root = Directory.CreateTempSubdirectory("tumble-server-args-").FullName;
        try
        {
            string file = Path.Combine(root, "a-file");
            File.WriteAllText(file, "");
            // Only cwd is created. The data folder is just named, so that its existence afterwards
            // proves the server made it.
            string data = Path.Combine(root, "data"), cwd = Path.Combine(root, "cwd");
            Directory.CreateDirectory(cwd);
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = cwd };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tumble.Server.dll"));
            foreach (var a in args.Split('|')) psi.ArgumentList.Add(a == "FILE" ? file : a);
            // Keeps a database setting in the tester's own environment from reaching the child and
            // changing the outcome. The next line moves the default data folder under the
            // temporary root, where it can be checked.
            psi.Environment.Remove("TUMBLE_SERVER_POSTGRES");
            psi.Environment["XDG_DATA_HOME"] = data;
            using var p = System.Diagnostics.Process.Start(psi)!;
            // Both streams are read while the child runs; if they were read only after the wait, a
            // full pipe could block the child and the wait would time out.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));

            Assert.Equal(code, p.ExitCode);
            Assert.Equal("", await stdout);
            // Exactly one non-empty line is allowed, so a stack trace or a second message fails
            // the test.
            var line = Assert.Single((await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(message, line);
            Assert.False(Directory.Exists(data), "the default data folder was made");
            Assert.Empty(Directory.GetFileSystemEntries(cwd));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}

/// <summary>
/// Pins how the program names itself, first from given version stamps and then through the real
/// command line.
/// </summary>
public sealed class ProgramNameTests
{
    /// <summary>
    /// The text after the plus sign is the commit, cut to 12 characters when longer; a pre-release
    /// suffix such as -beta stays with the version. An empty or null stamp falls back to 0.0.0.
    /// </summary>
    [Theory]
    [InlineData("1.0.0+8d7aa0e40c864111531cb6173c190ce7fe04584a", "tumble-server 1.0.0 (8d7aa0e40c86)")]
    [InlineData("2.1.0-beta+abc123", "tumble-server 2.1.0-beta (abc123)")]
    [InlineData("1.0.0", "tumble-server 1.0.0 (unknown commit)")]
    [InlineData("", "tumble-server 0.0.0 (unknown commit)")]
    [InlineData(null, "tumble-server 0.0.0 (unknown commit)")]
    public void The_version_line_names_the_program_its_version_and_its_commit(string? stamped, string line) =>
        Assert.Equal(line, ProgramVersion.Line("tumble-server", stamped));

    [Fact]
    public async Task The_server_calls_itself_tumble_server_in_its_version_help_and_mistakes()
    {
        async Task<(int Code, string Out, string Err)> Run(params string[] args)
        {
            var (o, e) = (new StringWriter(), new StringWriter());
            // The formatter adds the program's name to each mistake, which is where the prefix in
            // the last assertion comes from.
            int code = await CommandLineParts.RunAsync(Cli.Commands(TimeProvider.System), args, o, e, m => $"tumble-server: {m}");
            return (code, o.ToString(), e.ToString());
        }
        var version = await Run("--version");
        Assert.Equal(0, version.Code);
        // Accepts a build with or without a commit in its stamp, so the test does not depend on
        // how the server was built.
        Assert.Matches(@"^tumble-server \d+\.\d+\.\d+\S* \((?:[0-9a-f]{1,12}|unknown commit)\)\n$", version.Out);
        Assert.Contains("tumble-server [command] [options]", (await Run("--help")).Out);
        Assert.DoesNotContain("Tumble.Server", (await Run("--help")).Out);
        // A mistake leaves the normal output empty and goes to the error writer, with exit code 2.
        Assert.Equal((2, "", "tumble-server: unknown option --bogus\n"), await Run("--bogus"));
    }
}
