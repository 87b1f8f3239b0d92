using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Tumble.Server.Storage;

namespace Tumble.Server.Http;

/// <summary>
/// The request budgets: a token bucket per client address for everything, except that a score
/// update proving a membership this process knows is counted against that membership instead.
/// A household, a school or a carrier's NAT puts many players behind one address; each of them
/// posts for their own membership, whose rise rate already bounds what the posts can do.
/// An update whose secret is not known here (a wrong one, or a member registered by another
/// process) is counted against its address before it reaches the database.
/// </summary>
public sealed class RequestLimits : IDisposable
{
    /// <summary>More memberships than this are forgotten at once rather than grown without bound; they are learnt again at their next post.</summary>
    const int KnownMembershipCap = 1_000_000;

    readonly PartitionedRateLimiter<IPAddress> _byAddress;
    readonly PartitionedRateLimiter<(long Event, int Member)> _byMembership;
    // The secret hash of each membership that proved itself here, so its posts skip the address budget.
    readonly ConcurrentDictionary<(long Event, int Member), string> _known = new();

    public RequestLimits(int perSecond)
    {
        _byAddress = PartitionedRateLimiter.Create<IPAddress, IPAddress>(a => RateLimitPartition.GetTokenBucketLimiter(a, _ => Bucket(perSecond)));
        _byMembership = PartitionedRateLimiter.Create<(long, int), (long, int)>(m => RateLimitPartition.GetTokenBucketLimiter(m, _ => Bucket(perSecond)));
    }

    /// <summary><paramref name="perSecond"/> steady, twice that in a burst.</summary>
    static TokenBucketRateLimiterOptions Bucket(int perSecond) => new()
    {
        TokenLimit = perSecond * 2,
        TokensPerPeriod = perSecond,
        ReplenishmentPeriod = TimeSpan.FromSeconds(1),
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    /// <summary>The per-address limiter over whole requests, for the rate-limiting middleware.</summary>
    public PartitionedRateLimiter<HttpContext> ForRequests() =>
        _byAddress.WithTranslatedKey<HttpContext>(http => TournamentServer.ClientKey(http.Connection.RemoteIpAddress), leaveOpen: true);

    /// <summary>A membership proved itself (registered here, or an update taken): its next posts count against it alone.</summary>
    public void Remember(long eventId, int memberNo, string secretHash)
    {
        if (_known.Count >= KnownMembershipCap) _known.Clear();
        _known[(eventId, memberNo)] = secretHash;
    }

    /// <summary>
    /// Takes one request from the update's budget: the membership's when the secret matches one
    /// this process knows, else the address's. A refusal says how long to wait.
    /// </summary>
    public bool TryUpdate(HttpContext http, long eventId, int memberNo, string? secret, out TimeSpan retryAfter)
    {
        if (!(_known.TryGetValue((eventId, memberNo), out var hash) && MemberSecret.Matches(secret, hash)))
            return TryAddress(http, out retryAfter);
        using var lease = _byMembership.AttemptAcquire((eventId, memberNo));
        retryAfter = lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromSeconds(1);
        return lease.IsAcquired;
    }

    /// <summary>Takes one request from the address's budget.</summary>
    public bool TryAddress(HttpContext http, out TimeSpan retryAfter)
    {
        using var lease = _byAddress.AttemptAcquire(TournamentServer.ClientKey(http.Connection.RemoteIpAddress));
        retryAfter = lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromSeconds(1);
        return lease.IsAcquired;
    }

    /// <summary>The Retry-After header of a refusal: whole seconds, at least one.</summary>
    public static void SetRetryAfter(HttpResponse response, TimeSpan wait) =>
        response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);

    public void Dispose()
    {
        _byAddress.Dispose();
        _byMembership.Dispose();
    }
}
