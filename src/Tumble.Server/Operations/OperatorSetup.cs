using Tumble.Server.Http;

namespace Tumble.Server.Operations;

/// <summary>The operator's side of the server put together: metrics, health, the page, the stop and the log format.</summary>
internal static class OperatorSetup
{
    public static void AddServices(IServiceCollection services, ServerOptions options, string operatorToken)
    {
        services.AddSingleton<ServerMetrics>();
        services.AddSingleton(sp => new AdminAccess(operatorToken, sp.GetRequiredService<TimeProvider>()));
        services.AddSingleton<Health>();
        services.AddSingleton<AdminEndpoints>();
        // The requests in flight get this long to finish once a stop was asked for; the writes
        // they queued are committed after that in any case, before the database is closed.
        services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(options.ShutdownSeconds));
    }

    public static void Announce(WebApplication app, ServerOptions options, string tokenPath, bool created)
    {
        if (created) app.Logger.TokenCreated(tokenPath);
        else if (OperatorToken.OthersMayRead(tokenPath)) app.Logger.TokenReadable(tokenPath);
        if (app.Logger.IsEnabled(LogLevel.Information)) app.Logger.TokenIn(tokenPath);
        app.Lifetime.ApplicationStopping.Register(() => app.Logger.Stopping(options.ShutdownSeconds));
    }

    /// <summary>One JSON object a line: time, level, event, message and the message's fields.</summary>
    public static void AddJsonLog(ILoggingBuilder logging)
    {
        logging.AddConsole(o => o.FormatterName = JsonLineFormatter.FormatName);
        logging.AddConsoleFormatter<JsonLineFormatter, Microsoft.Extensions.Logging.Console.ConsoleFormatterOptions>();
    }
}
