using Microsoft.Extensions.Logging.Console;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Tumble.Server.Http;
using Tumble.Server.Operations;
using Tumble.Server.Storage;

namespace Tumble.Server;

public static class TournamentServer
{
    /// <summary>Opens the store, makes sure the scheduled event exists and starts listening.</summary>
    public static async Task<RunningServer> StartAsync(ServerOptions options, TimeProvider? clock = null, IMemberNumbers? numbers = null)
    {
        clock ??= TimeProvider.System;
        if (options.Problem() is { } problem) throw new ArgumentException(problem, nameof(options));
        // Nothing is created in the database before the addresses are known to be free.
        Listening.CheckFree(options.Urls);
        var store = await TournamentStore.OpenAsync(options);
        try
        {
            var data = new TournamentData(store, numbers ?? new RandomMemberNumbers());
            var (tokenPath, token) = OperatorToken.Load(options, out var tokenCreated);
            var app = Build(options, clock, data, token);
            OperatorSetup.Announce(app, options, tokenPath, tokenCreated);
            await app.Services.GetRequiredService<EventScheduler>().EnsureCurrentAsync();
            await app.StartAsync();
            var running = new RunningServer(app, store, data);
            if (app.Logger.IsEnabled(LogLevel.Information))
                app.Logger.Listening(string.Join(" ", running.Urls), store.Describe(), options.GroupSize,
                    options.RateLimit == 0 ? "off" : FormattableString.Invariant($"{options.RateLimit}/s per address, score updates per membership"));
            return running;
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
    }

    static WebApplication Build(ServerOptions options, TimeProvider clock, TournamentData data, string operatorToken)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.Logging.ClearProviders();
        if (options.JsonLogs) OperatorSetup.AddJsonLog(builder.Logging);
        else builder.Logging.AddConsole(o => o.FormatterName = ServerLogFormat.FormatName)
            .AddConsoleFormatter<ServerLogFormat, ConsoleFormatterOptions>();
        builder.Logging.SetMinimumLevel(options.Quiet ? LogLevel.Warning : LogLevel.Information);
        // Request logging would record every player's post; warnings and errors are enough.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // The host starts an Activity and a log scope for every request as soon as this category
        // may log at all. It logs requests (filtered out anyway) and exceptions thrown at start-up,
        // which StartAsync throws to its caller too, or by the lifetime callbacks, which are the
        // server's own few lines.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);

        builder.WebHost.UseUrls([.. options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            .. (options.MetricsUrls ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)]);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 8 * 1024;
            k.Limits.MaxRequestLineSize = 4 * 1024;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
        });

        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(clock);
        builder.Services.AddSingleton(data);
        builder.Services.AddSingleton<EventScheduler>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<EventScheduler>());
        var limits = options.RateLimit > 0 ? new RequestLimits(options.RateLimit) : null;
        if (limits != null) AddRateLimit(builder.Services, limits);
        OperatorSetup.AddServices(builder.Services, options, operatorToken);

        var app = builder.Build();
        // Each bucket's refill timer goes with the server.
        if (limits != null) app.Lifetime.ApplicationStopped.Register(limits.Dispose);
        var health = app.Services.GetRequiredService<Health>();
        health.UseOuter(app);
        app.Use(async (http, next) =>
        {
            http.Response.Headers.XContentTypeOptions = "nosniff";
            try
            {
                await next(http);
            }
            catch (Exception e) when (!http.Response.HasStarted && !http.RequestAborted.IsCancellationRequested)
            {
                app.Logger.RequestFailed(http.Request.Method, http.Request.Path, e.Message);
                await TournamentEndpoints.Refuse(http, 500, "server error");
            }
        });
        health.UseInner(app);
        if (options.TrustedProxies.Count > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto, ForwardLimit = 1 };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in options.TrustedProxies) forwarded.KnownProxies.Add(proxy);
            app.UseForwardedHeaders(forwarded);
        }
        if (options.RateLimit > 0) app.UseRateLimiter();
        new TournamentEndpoints(data, options, clock, limits).Map(app);
        Pages.Map(app);
        health.Map(app);
        app.Services.GetRequiredService<AdminEndpoints>().Map(app);
        return app;
    }

    /// <summary>The budget of each client address (<see cref="RequestLimits"/>) over every request but the score updates, which count their own.</summary>
    static void AddRateLimit(IServiceCollection services, RequestLimits limits)
    {
        services.AddRateLimiter(o =>
        {
            o.GlobalLimiter = limits.ForRequests();
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = (ctx, _) =>
            {
                var wait = ctx.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromSeconds(1);
                RequestLimits.SetRetryAfter(ctx.HttpContext.Response, wait);
                return new ValueTask(TournamentEndpoints.Refuse(ctx.HttpContext, 429, "too many requests"));
            };
        });
    }

    /// <summary>One key per IPv4 address; IPv6 by its /64, which one subscriber usually holds whole.</summary>
    public static IPAddress ClientKey(IPAddress? address)
    {
        // Connections without an address share one bucket.
        if (address is null) return IPAddress.None;
        // Must come before the family test, because a mapped address counts as IPv6. Zeroing its
        // last eight bytes would wipe out the IPv4 part and put all such clients under one key.
        if (address.IsIPv4MappedToIPv6) return address.MapToIPv4();
        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return address;
        var bytes = address.GetAddressBytes();
        // Clears the lower half of the 16 bytes: 2001:db8:1:2:3:4:5:6 becomes 2001:db8:1:2::.
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes);
    }
}
