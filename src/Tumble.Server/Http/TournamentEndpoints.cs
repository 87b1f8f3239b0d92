using System.Globalization;
using System.Text;
using Tumble.Server.Storage;

namespace Tumble.Server.Http;

/// <summary>The four exchanges with the game, on the paths its build settings resolve.</summary>
public sealed class TournamentEndpoints
{
    static readonly System.Buffers.SearchValues<char> Digits = System.Buffers.SearchValues.Create("0123456789");

    readonly TournamentData data;
    readonly ServerOptions options;
    readonly TimeProvider clock;
    readonly RequestLimits? limits;
    readonly StandingsCache standings;

    /// <param name="limits">The request budgets; null when the rate limit is off.</param>
    public TournamentEndpoints(TournamentData data, ServerOptions options, TimeProvider clock, RequestLimits? limits = null)
    {
        this.data = data;
        this.options = options;
        this.clock = clock;
        this.limits = limits;
        standings = new StandingsCache(data.StandingsAsync, JsonBodies.Standings, EventEndAsync, clock);
        data.GroupWritten += standings.Written;
    }

    public void Map(WebApplication app)
    {
        app.MapGet("/current_events.json", Discovery);
        app.MapGet("/results/{eventPart}/{groupPart}", Standings);
        app.MapPost("/tournament/register.php", Register);
        // An update is counted by the endpoint itself, against its membership once it is proved.
        app.MapPost("/tournament/update.php", Update).DisableRateLimiting();
    }

    static Task Json(HttpContext http, byte[] body, int status = 200)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=utf-8";
        http.Response.ContentLength = body.Length;
        return http.Response.Body.WriteAsync(body).AsTask();
    }

    public static Task Refuse(HttpContext http, int status, string reason)
    {
        var body = Encoding.UTF8.GetBytes(reason + "\n");
        http.Response.StatusCode = status;
        http.Response.ContentType = "text/plain; charset=utf-8";
        http.Response.ContentLength = body.Length;
        return http.Response.Body.WriteAsync(body).AsTask();
    }

    /// <summary>The running event, or an empty body: the game skips a blank file quietly.</summary>
    async Task Discovery(HttpContext http)
    {
        http.Response.Headers.CacheControl = "no-store";
        var e = await data.CurrentEventAsync(clock.GetUtcNow());
        if (e is null)
        {
            http.Response.StatusCode = 200;
            http.Response.ContentType = "application/json; charset=utf-8";
            http.Response.ContentLength = 0;
            return;
        }
        await Json(http, JsonBodies.Discovery(e));
    }

    async Task Standings(HttpContext http, string eventPart, string groupPart)
    {
        if (!TryNumber(eventPart, "event_", "", out var eventId) || !TryNumber(groupPart, "group_", ".json", out var group))
        {
            await Refuse(http, 404, "no such file");
            return;
        }
        // Each download asks again ("no-cache"), but a game that still holds this list hears so in a 304.
        http.Response.Headers.CacheControl = "no-cache";
        var body = await standings.GetAsync(eventId, group);
        if (body is null)
        {
            await Refuse(http, 404, "no such group");
            return;
        }
        http.Response.Headers.ETag = body.ETag;
        if (StandingsCache.Matches(http.Request.Headers.IfNoneMatch, body.ETag))
        {
            http.Response.StatusCode = 304;
            return;
        }
        await Json(http, body.Bytes);
    }

    readonly System.Collections.Concurrent.ConcurrentDictionary<long, (long Stamp, DateTimeOffset? End)> ends = new();

    /// <summary>
    /// The event's end as stored now: read again only when something was committed since it was
    /// last read (where the database can tell), so a run of downloads costs no read of the event.
    /// </summary>
    async Task<DateTimeOffset?> EventEndAsync(long eventId)
    {
        var stamp = data.Store.CommitStamp();
        if (stamp is { } s && ends.TryGetValue(eventId, out var known) && known.Stamp == s) return known.End;
        var end = (await data.GetEventAsync(eventId))?.End;
        // The stamp from before the read: a commit meanwhile makes the next download read again.
        // Only events that exist are remembered, so made-up ids leave nothing behind.
        if (stamp is { } before && end is not null) ends[eventId] = (before, end);
        return end;
    }

    static bool TryNumber(string part, string prefix, string suffix, out int value)
    {
        value = 0;
        if (!part.StartsWith(prefix, StringComparison.Ordinal) || !part.EndsWith(suffix, StringComparison.Ordinal)) return false;
        var digits = part.AsSpan(prefix.Length, part.Length - prefix.Length - suffix.Length);
        return digits.Length is > 0 and <= 10 && !digits.ContainsAnyExcept(Digits)
            && int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0;
    }

    void CheckGame(FormInput form)
    {
        if (!string.Equals(form.Required("g"), options.GameCode, StringComparison.Ordinal))
            throw new RefusedException(403, "unknown game");
    }

    async Task Register(HttpContext http)
    {
        try
        {
            var form = await FormInput.ReadAsync(http.Request);
            CheckGame(form);
            var eventId = form.Number("e", 1, int.MaxValue, "event");
            var score = form.Number("s", 0, options.Scores.Max, "score");
            var name = form.Name() ?? "";
            var social = form.SocialId() ?? "";
            var r = await data.RegisterAsync(eventId, score, name, social, clock.GetUtcNow(), options.Scores);
            if (r.Refusal != Refusal.None) throw Refused(r.Refusal);
            limits?.Remember(eventId, r.MemberNo, MemberSecret.Hash(r.Secret));
            await Json(http, JsonBodies.Registration(r.Group, r.MemberNo, r.Secret));
        }
        catch (RefusedException e)
        {
            await Refuse(http, e.Status, e.Message);
        }
    }

    async Task Update(HttpContext http)
    {
        bool admitted = false;
        try
        {
            var form = await FormInput.ReadAsync(http.Request);
            var memberNo = form.Number("i", 1, int.MaxValue, "member");
            CheckGame(form);
            var eventId = form.Number("e", 1, int.MaxValue, "event");
            var score = form.Number("s", 0, options.Scores.Max, "score");
            var secret = form.Secret();
            if (limits != null && !limits.TryUpdate(http, eventId, memberNo, secret, out var wait))
            {
                await TooMany(http, wait);
                return;
            }
            admitted = true;
            var r = await data.UpdateAsync(eventId, memberNo, secret, score, form.Name(), form.SocialId(), clock.GetUtcNow(), options.Scores);
            if (r.Refusal != Refusal.None) throw Refused(r.Refusal);
            limits?.Remember(eventId, memberNo, MemberSecret.Hash(secret!));
            await Json(http, JsonBodies.Update(memberNo, r.Score));
        }
        catch (RefusedException e)
        {
            // A post refused before its budget was looked at still costs its address one request.
            if (!admitted && limits != null && !limits.TryAddress(http, out var wait)) await TooMany(http, wait);
            else await Refuse(http, e.Status, e.Message);
        }
    }

    static Task TooMany(HttpContext http, TimeSpan wait)
    {
        RequestLimits.SetRetryAfter(http.Response, wait);
        return Refuse(http, 429, "too many requests");
    }

    static RefusedException Refused(Refusal r) => r switch
    {
        Refusal.UnknownEvent => new(404, "unknown event"),
        Refusal.NotRunning => new(409, "event is not running"),
        Refusal.NotMember => new(404, "not a member of this event"),
        Refusal.WrongSecret => new(403, "wrong secret for this member"),
        Refusal.ScoreDown => new(409, "score may not go down"),
        Refusal.ScoreImplausible => new(422, "score rises faster than play allows"),
        _ => new(500, "unexpected refusal"),
    };
}
