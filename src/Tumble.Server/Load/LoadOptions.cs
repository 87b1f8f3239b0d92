using System.Net;

namespace Tumble.Server.Load;

/// <summary>What the load generator drives, how hard and for how long.</summary>
public sealed class LoadOptions
{
    public Uri Url { get; set; } = new("http://127.0.0.1:5180/");
    public TimeSpan Duration { get; set; } = TimeSpan.FromSeconds(60);
    public int Concurrency { get; set; } = 64;
    public (int Register, int Update, int Standings) Mix { get; set; } = (1, 8, 1);
    public long MaxRequests { get; set; } = 10_000_000;
    public string GameCode { get; set; } = ServerOptions.DefaultGameCode;
    public long? EventId { get; set; }
    public int Warmup { get; set; } = 200;
    /// <summary>Requests per second for all workers together; 0 sends as fast as answers come.</summary>
    public int Rate { get; set; }

    public static bool IsLoopback(Uri url) =>
        url.IsLoopback && (url.Host == "localhost" || (IPAddress.TryParse(url.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip)));
}
