using Tumble.Server.Load;

namespace Tumble.Server;

/// <summary>The command line: the server itself, the event commands and the load generator.</summary>
public static class Cli
{
    const string Usage = """
        Tumble tournament server

        usage:
          Tumble.Server [serve] [options]           run the server (default)
          Tumble.Server event create --start TIME --end TIME --type TYPE [--group-size N] [options]
          Tumble.Server event list [options]
          Tumble.Server event end ID [options]
          Tumble.Server load [load options]         drive a server on 127.0.0.1 (see load --help)

        TIME is UTC, e.g. 2026-12-24T18:00:00Z, or "now", or for --end a length after the start
        such as +48h. The event commands take --data-dir or --postgres to find the database.

        options:
        """;

    public static async Task<int> RunAsync(string[] args)
    {
        try
        {
            var reader = new ArgReader(args);
            var command = reader.Word() ?? "serve";
            if (args.Contains("--help") || command == "help")
            {
                Console.WriteLine(command == "load" ? LoadOptions.Help : Usage + ServerOptions.OptionsHelp);
                return 0;
            }
            switch (command)
            {
                case "serve":
                    return await ServeAsync(ServerOptions.Parse(reader));
                case "event":
                    return await EventCommands.RunAsync(reader, Console.Out);
                case "load":
                    return await LoadGenerator.RunAsync(LoadOptions.Parse(reader), Console.Out);
                default:
                    throw new UsageException($"unknown command '{command}'");
            }
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"error: {e.Message} (try --help)");
            return 2;
        }
    }

    static async Task<int> ServeAsync(ServerOptions options)
    {
        RunningServer server;
        try
        {
            server = await TournamentServer.StartAsync(options);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Console.Error.WriteLine($"error: the server could not start: {e.Message}");
            return 1;
        }
        await using var _ = server;
        // Test harnesses and scripts wait for this line to learn the port.
        Console.WriteLine($"listening on {server.BaseAddress}");
        await server.App.WaitForShutdownAsync();
        return 0;
    }
}
