using System.CommandLine;
using Tumble.Commands;
using Tumble.Server.Load;

namespace Tumble.Server;

/// <summary>The command line: the server itself, the event commands and the load generator.</summary>
public static class Cli
{
    const string About = """
        Tumble tournament server. With no command it runs the server.

        The event commands take --data-dir or --postgres to find the database. Their TIME is UTC,
        e.g. 2026-12-24T18:00:00Z, or "now", or for --end a length after the start such as +48h.
        """;

    /// <summary>Every command, its options and its help. A new command is one line here.</summary>
    internal static RootCommand Commands(TimeProvider clock)
    {
        var server = new ServerOptionSet();
        var root = new RootCommand(About);
        server.AddTo(root);
        root.SetAction((r, _) => ServeAsync(server.Read(r), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        var serve = new Command("serve", "run the server (the default)");
        server.AddTo(serve);
        serve.SetAction((r, _) => ServeAsync(server.Read(r), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        root.Subcommands.Add(serve);
        root.Subcommands.Add(EventCommands.Command(server, clock));
        root.Subcommands.Add(LoadCommand.Command());
        root.Subcommands.Add(BackupCommand.Command(server));
        return root.Named("tumble-server");
    }

    public static Task<int> RunAsync(string[] args) =>
        CommandLineParts.RunAsync(Commands(TimeProvider.System), args, Console.Out, Console.Error,
            message => $"tumble-server: {message} (try --help)", EventCommands.StrayWord, message => $"tumble-server: {message}");

    static async Task<int> ServeAsync(ServerOptions options, TextWriter output, TextWriter error)
    {
        RunningServer server;
        try
        {
            server = await TournamentServer.StartAsync(options);
        }
        catch (System.Data.Common.DbException e) when (options.Postgres != null)
        {
            await error.WriteLineAsync($"tumble-server: --postgres: the database cannot be used ({e.Message})");
            return 1;
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            await error.WriteLineAsync($"tumble-server: the server could not start: {e.Message}");
            return 1;
        }
        // Test harnesses and scripts wait for this line to learn the port.
        await output.WriteLineAsync($"listening on {server.BaseAddress}");
        await output.FlushAsync();
        // SIGTERM and SIGINT stop it: no new connections, the requests in flight finish (within
        // --shutdown-seconds), then the writer commits what is queued and the database is closed.
        await server.App.WaitForShutdownAsync();
        await server.DisposeAsync();
        await output.WriteLineAsync("stopped");
        return 0;
    }
}
