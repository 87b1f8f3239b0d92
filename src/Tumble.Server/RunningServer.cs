/*
 * Bundles a started web application with its store and data, and shuts them down together.
 */
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Tumble.Server.Storage;

namespace Tumble.Server;

/// <summary>A started server: its address, its data, and how to stop it.</summary>
public sealed class RunningServer(WebApplication app, TournamentStore store, TournamentData data) : IAsyncDisposable
{
    public WebApplication App => app;
    public TournamentData Data => data;
    public TournamentStore Store => store;

    public IReadOnlyList<string> Urls =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.ToList();

    /// <summary>
    /// The trailing slash makes relative paths resolve beneath the first address.
    /// </summary>
    public Uri BaseAddress => new(Urls[0].TrimEnd('/') + "/");

    public async ValueTask DisposeAsync()
    {
        try
        {
            await app.StopAsync();
        }
        finally
        {
            // The application goes before the store its requests use, even when stopping throws.
            await app.DisposeAsync();
            await store.DisposeAsync();
        }
    }
}
