using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;

namespace Tumble.Server.Operations;

/// <summary>
/// Who may use the operator's page and API: the holder of the operator's token, as a bearer
/// token or through a session cookie the page hands out once the token was typed. A session's
/// change requests also carry its anti-forgery token. Wrong tokens use up a small allowance per
/// client address; once it is spent nothing more is compared, right or wrong, until it refills.
/// </summary>
public sealed class AdminAccess : IDisposable
{
    public const string CookieName = "tumble_admin";
    public const string CsrfHeader = "X-CSRF-Token";
    public const string CsrfField = "csrf";
    public const int WrongTokensAllowed = 5;
    public static readonly TimeSpan RefillEvery = TimeSpan.FromSeconds(12);
    static readonly TimeSpan SessionLength = TimeSpan.FromHours(12);
    const int MaxSessions = 256;

    public enum Verdict { Allowed, Refused, Limited }

    public sealed record Session(string Csrf, DateTimeOffset Expires);

    readonly byte[] _tokenHash;
    readonly TimeProvider _clock;
    readonly ConcurrentDictionary<string, Session> _sessions = new();
    readonly PartitionedRateLimiter<IPAddress> _wrongTokens;

    public AdminAccess(string token, TimeProvider clock)
    {
        _tokenHash = SHA256.HashData(Encoding.UTF8.GetBytes(token));
        _clock = clock;
        _wrongTokens = PartitionedRateLimiter.Create<IPAddress, IPAddress>(address =>
            RateLimitPartition.GetTokenBucketLimiter(address, _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = WrongTokensAllowed,
                TokensPerPeriod = 1,
                ReplenishmentPeriod = RefillEvery,
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
    }

    /// <summary>Judges a token a client offered; a wrong one is counted against its address.</summary>
    public Verdict CheckToken(HttpContext http, string? offered)
    {
        var key = TournamentServer.ClientKey(http.Connection.RemoteIpAddress);
        if (_wrongTokens.GetStatistics(key) is { CurrentAvailablePermits: <= 0 }) return Verdict.Limited;
        if (offered is not null && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(offered)), _tokenHash))
            return Verdict.Allowed;
        using var lease = _wrongTokens.AttemptAcquire(key);
        return lease.IsAcquired ? Verdict.Refused : Verdict.Limited;
    }

    /// <summary>The token of an "Authorization: Bearer TOKEN" header, or null.</summary>
    public static string? BearerToken(HttpContext http)
    {
        var header = http.Request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header[7..].Trim() : null;
    }

    /// <summary>Starts a session and sets its cookie: HttpOnly, SameSite=Strict, Secure over HTTPS.</summary>
    public Session StartSession(HttpContext http)
    {
        var now = _clock.GetUtcNow();
        foreach (var (key, old) in _sessions)
            if (old.Expires <= now) _sessions.TryRemove(key, out _);
        // A flood of logins cannot grow the table: the oldest sessions make room.
        foreach (var (key, _) in _sessions.OrderBy(s => s.Value.Expires).Take(Math.Max(0, _sessions.Count - MaxSessions + 1)))
            _sessions.TryRemove(key, out _);
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var session = new Session(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32)), now + SessionLength);
        _sessions[Key(id)] = session;
        http.Response.Cookies.Append(CookieName, id, new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            Secure = http.Request.IsHttps,
            Path = "/admin",
            MaxAge = SessionLength,
        });
        return session;
    }

    /// <summary>The live session the request's cookie names, or null.</summary>
    public Session? SessionOf(HttpContext http)
    {
        if (!http.Request.Cookies.TryGetValue(CookieName, out var id) || id.Length != 64) return null;
        if (!_sessions.TryGetValue(Key(id), out var s)) return null;
        return s.Expires > _clock.GetUtcNow() ? s : null;
    }

    public void EndSession(HttpContext http)
    {
        if (http.Request.Cookies.TryGetValue(CookieName, out var id)) _sessions.TryRemove(Key(id), out _);
        http.Response.Cookies.Delete(CookieName, new CookieOptions { Path = "/admin" });
    }

    public static bool CsrfMatches(Session session, string? offered) =>
        offered is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(offered), Encoding.UTF8.GetBytes(session.Csrf));

    // Only the hash is kept: a dump of the table names no usable session.
    static string Key(string id) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(id)));

    public void Dispose() => _wrongTokens.Dispose();
}
