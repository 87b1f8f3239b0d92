/*
 * Serves the operator's pages and JSON API; creating and ending an event can each be done by form
 * post or by API call. Access is settled first: page handlers look up the session, form changes go
 * through PageChangeAsync and API calls through ApiAllowedAsync. Those two helpers write the
 * refusal themselves, so a caller that gets a null session or false must return without touching
 * the response. Both ways then meet in CreateAsync and EndAsync, which parse the operator's text,
 * call TournamentData and log the change. A form change that succeeds ends in a redirect to the
 * dashboard, an API call in a JSON body.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tumble.Commands;
using Tumble.Server.Operations;
using Tumble.Server.Storage;

namespace Tumble.Server.Http;

/// <summary>
/// The operator's page at /admin/ and its JSON API at /admin/api/: the running and recent events,
/// creating one and ending one early, as the event commands do. Closed without the operator's token.
/// </summary>
public sealed class AdminEndpoints(TournamentData data, ServerOptions options, TimeProvider clock, AdminAccess access, ILogger<AdminEndpoints> log)
{
    /// <summary>
    /// Access is checked inside the handlers, not by the routes, so a new route has to ask
    /// AdminAccess itself before it reads or changes data. The script and stylesheet are served
    /// without a session because the login page loads them too.
    /// </summary>
    public void Map(WebApplication app)
    {
        app.MapGet("/admin/", Page);
        app.MapGet("/admin/events.html", Fragment);
        app.MapGet(AdminPage.ScriptPath, (HttpContext http) => Asset(http, "text/javascript; charset=utf-8", AdminPage.Script));
        app.MapGet(AdminPage.StylePath, (HttpContext http) => Asset(http, "text/css; charset=utf-8", AdminPage.Style));
        app.MapPost("/admin/login", Login);
        app.MapPost("/admin/logout", Logout);
        app.MapPost("/admin/events", CreateFromForm);
        app.MapPost("/admin/events/{id}/end", EndFromForm);
        app.MapGet("/admin/api/events", ApiList);
        app.MapPost("/admin/api/events", ApiCreate);
        app.MapPost("/admin/api/events/{id}/end", ApiEnd);
    }

    // ---- the page ----

    async Task Page(HttpContext http)
    {
        if (access.SessionOf(http) is not { } session)
        {
            // The login form is the body of the 401 itself, so the address stays /admin/ and the
            // same request shows the dashboard once a session exists.
            await Html(http, 401, AdminPage.Login(null));
            return;
        }
        await Html(http, 200, AdminPage.Dashboard(session.Csrf, await OverviewsAsync(), clock.GetUtcNow(), options.GroupSize, null));
    }

    /// <summary>
    /// Answers the page script's refresh with the events section only. Without a session it refuses
    /// instead of sending the login form: the script reloads the page on a 401, and Page then shows
    /// the form in full.
    /// </summary>
    async Task Fragment(HttpContext http)
    {
        if (access.SessionOf(http) is not { } session)
        {
            await TournamentEndpoints.Refuse(http, 401, "log in first");
            return;
        }
        await Html(http, 200, AdminPage.Events(session.Csrf, await OverviewsAsync(), clock.GetUtcNow()));
    }

    async Task Login(HttpContext http)
    {
        var form = await FormOf(http);
        // A missing or unreadable form reaches CheckToken as a null token; it is not refused
        // separately here.
        switch (access.CheckToken(http, form?["token"].ToString()))
        {
            case AdminAccess.Verdict.Allowed:
                access.StartSession(http);
                http.Response.Headers.Location = "/admin/";
                // 303 makes the browser fetch the target with GET, so reloading the dashboard does
                // not post the form again. The other form handlers redirect the same way.
                http.Response.StatusCode = 303;
                return;
            case AdminAccess.Verdict.Refused:
                await Html(http, 401, AdminPage.Login("That is not the operator's token."));
                return;
            // Takes the Limited verdict, which ApiAllowedAsync also answers with 429. RetryAfter
            // has to run before Html, because headers can't change once the body is being sent.
            default:
                RetryAfter(http);
                await Html(http, 429, AdminPage.Login("Too many wrong tokens from this address: wait a minute and try again."));
                return;
        }
    }

    async Task Logout(HttpContext http)
    {
        var form = await FormOf(http);
        // Without the session's own token in the form the session stays open; the redirect follows
        // either way, so the operator sees the resulting state.
        if (access.SessionOf(http) is { } session && AdminAccess.CsrfMatches(session, form?[AdminAccess.CsrfField].ToString()))
            access.EndSession(http);
        http.Response.Headers.Location = "/admin/";
        http.Response.StatusCode = 303;
    }

    /// <summary>A change from the page: the session's cookie and its anti-forgery token in the form.</summary>
    async Task<(AdminAccess.Session? Session, IFormCollection? Form)> PageChangeAsync(HttpContext http)
    {
        var form = await FormOf(http);
        if (access.SessionOf(http) is not { } session)
        {
            await Html(http, 401, AdminPage.Login(null));
            return (null, null);
        }
        // An unreadable form arrives as null and is compared as a missing token. The session is
        // checked first because the expected token belongs to it: no session gives 401 with the
        // login form, a wrong token 403.
        if (!AdminAccess.CsrfMatches(session, form?[AdminAccess.CsrfField].ToString()))
        {
            await TournamentEndpoints.Refuse(http, 403, "the anti-forgery token is missing or wrong; reload the page");
            return (null, null);
        }
        return (session, form);
    }

    async Task CreateFromForm(HttpContext http)
    {
        var (session, form) = await PageChangeAsync(http);
        // Null means PageChangeAsync has already answered; writing anything more would corrupt
        // that reply.
        if (session is null || form is null) return;
        var (made, error) = await CreateAsync(form["start"], form["end"], form["type"], form["group_size"]);
        if (made is null)
        {
            await Html(http, 400, AdminPage.Dashboard(session.Csrf, await OverviewsAsync(), clock.GetUtcNow(), options.GroupSize, error));
            return;
        }
        http.Response.Headers.Location = "/admin/";
        http.Response.StatusCode = 303;
    }

    async Task EndFromForm(HttpContext http, string id)
    {
        var (session, _) = await PageChangeAsync(http);
        if (session is null) return;
        var result = await EndAsync(id);
        // Only an unknown event is an error. Ending one that is already over redirects like a
        // success, so a second click does no harm.
        if (result == EndResult.NotFound)
        {
            await TournamentEndpoints.Refuse(http, 404, "no such event");
            return;
        }
        http.Response.Headers.Location = "/admin/";
        http.Response.StatusCode = 303;
    }

    // ---- the API ----

    /// <summary>
    /// Lets an API call through or answers it: a bearer token is judged (401 wrong, 429 too many
    /// wrong); without one a session cookie serves, whose changes carry the anti-forgery header.
    /// </summary>
    async Task<bool> ApiAllowedAsync(HttpContext http, bool change)
    {
        // A bearer token, once present, decides alone: a wrong one is not rescued by a valid
        // session cookie. Refused has no case in the switch, so it falls through to the 401 at the
        // end, the same answer as for a call with no credentials.
        if (AdminAccess.BearerToken(http) is { } bearer)
        {
            switch (access.CheckToken(http, bearer))
            {
                case AdminAccess.Verdict.Allowed:
                    return true;
                case AdminAccess.Verdict.Limited:
                    RetryAfter(http);
                    await TournamentEndpoints.Refuse(http, 429, "too many wrong tokens");
                    return false;
            }
        }
        else if (access.SessionOf(http) is { } session)
        {
            // Reads pass on the cookie alone. Changes need the header as well, since a browser
            // attaches cookies by itself, whereas the header must be set by code that knows the
            // token.
            if (!change || AdminAccess.CsrfMatches(session, http.Request.Headers[AdminAccess.CsrfHeader].ToString())) return true;
            await TournamentEndpoints.Refuse(http, 403, "the anti-forgery token is missing or wrong");
            return false;
        }
        http.Response.Headers.WWWAuthenticate = "Bearer";
        await TournamentEndpoints.Refuse(http, 401, "the operator's token is needed");
        return false;
    }

    async Task ApiList(HttpContext http)
    {
        if (!await ApiAllowedAsync(http, change: false)) return;
        await Json(http, 200, AdminJson.Events(await OverviewsAsync(), clock.GetUtcNow()));
    }

    async Task ApiCreate(HttpContext http)
    {
        if (!await ApiAllowedAsync(http, change: true)) return;
        // Fields that the body leaves out stay null, and CreateAsync decides what that means: a
        // default for start and groupSize, an error for end and type.
        string? start = null, end = null, type = null, size = null;
        try
        {
            using var doc = await JsonDocument.ParseAsync(http.Request.Body, cancellationToken: http.RequestAborted);
            // Thrown inside the try so that valid JSON of another kind, such as an array, gets the
            // same 400 as broken JSON.
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Numbers keep their raw text, so 50 and "50" both reach CreateAsync as the same
                // string, while 5e1 is later refused as a group size. Other kinds count as
                // missing. Names match by exact case, unknown ones are ignored, and the last of a
                // repeated name wins.
                var text = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.Number => p.Value.GetRawText(),
                    _ => null,
                };
                switch (p.Name)
                {
                    case "start": start = text; break;
                    case "end": end = text; break;
                    case "type": type = text; break;
                    case "groupSize": size = text; break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or BadHttpRequestException)
        {
            await TournamentEndpoints.Refuse(http, 400, "the body must be a JSON object: start, end, type, groupSize");
            return;
        }
        var (made, error) = await CreateAsync(start, end, type, size);
        if (made is null)
        {
            await TournamentEndpoints.Refuse(http, 400, error!);
            return;
        }
        await Json(http, 201, AdminJson.Created(made));
    }

    async Task ApiEnd(HttpContext http, string id)
    {
        if (!await ApiAllowedAsync(http, change: true)) return;
        var result = await EndAsync(id);
        if (result == EndResult.NotFound)
        {
            await TournamentEndpoints.Refuse(http, 404, "no such event");
            return;
        }
        // Ending an event twice is not an error for the API either: the second call gets 200 with
        // "already over", so a client may repeat a request whose reply it lost.
        await Json(http, 200, AdminJson.Ended(result == EndResult.Ended ? "ended" : "already over"));
    }

    // ---- what the page and the API share ----

    Task<IReadOnlyList<EventOverview>> OverviewsAsync() => EventOverviews.RecentAsync(data.Store, clock.GetUtcNow());

    /// <summary>Creates an event from the operator's text, read as the event command reads it.</summary>
    async Task<(EventRow? Made, string? Error)> CreateAsync(string? start, string? end, string? type, string? groupSize)
    {
        var now = clock.GetUtcNow();
        DateTimeOffset from, to;
        try
        {
            // A blank start means now. The start is parsed before the end because the end is read
            // relative to it: +48h with a start of 18:00 tomorrow ends 48 hours after that moment,
            // not 48 hours from now.
            from = EventCommands.ParseTime(string.IsNullOrWhiteSpace(start) ? "now" : start.Trim(), now, "start");
            if (string.IsNullOrWhiteSpace(end)) return (null, "end: give a time or a length such as +48h");
            to = EventCommands.ParseTime(end.Trim(), from, "end");
        }
        catch (UsageException e)
        {
            return (null, e.Message);
        }
        if (to <= from) return (null, "the end must be after the start");
        // Trimmed before the length check, so surrounding spaces neither count towards the 32
        // characters nor pass as a type.
        type = type?.Trim();
        if (string.IsNullOrEmpty(type) || type.Length > 32) return (null, "type: 1 to 32 characters");
        // A blank group size keeps the configured default. Otherwise TryParse overwrites size, and
        // NumberStyles.None admits digits only: "50" passes, "+50", "5e1" and "0" do not.
        var size = options.GroupSize;
        if (!string.IsNullOrWhiteSpace(groupSize)
            && !(int.TryParse(groupSize.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out size) && size is >= 1 and <= 100_000))
            return (null, "group size: a whole number from 1 to 100000");
        // Unlike EventScheduler's call, this one passes no slot name, so the event is not tied to
        // a slot of the schedule.
        var made = await data.CreateEventAsync(type, from, to, size, now);
        if (made is not null) log.OperatorChanged("created", made.Id);
        return (made, null);
    }

    async Task<EndResult> EndAsync(string idText)
    {
        // Text that is not a plain run of digits, or overflows a long, can't name an event, so it
        // gives the same 404 as an unknown id.
        if (!long.TryParse(idText, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return EndResult.NotFound;
        var result = await data.EndEventAsync(id, clock.GetUtcNow());
        if (result == EndResult.Ended) log.OperatorChanged("ended", id);
        return result;
    }

    static async Task<IFormCollection?> FormOf(HttpContext http)
    {
        // Returns null for a body that is not a form or can't be read, leaving the caller's token
        // check to refuse it. A cancelled request is not caught and ends the handler.
        if (!http.Request.HasFormContentType) return null;
        try
        {
            return await http.Request.ReadFormAsync(http.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// Gives the wait in whole seconds, taken from AdminAccess.RefillEvery so that the header
    /// follows that setting.
    /// </summary>
    static void RetryAfter(HttpContext http) =>
        http.Response.Headers.RetryAfter = ((int)AdminAccess.RefillEvery.TotalSeconds).ToString(CultureInfo.InvariantCulture);

    static Task Html(HttpContext http, int status, string page)
    {
        // Encoded first because Content-Length counts bytes, not characters: the "·" in an event's
        // heading takes two. The headers must all be set before the write, which starts the
        // response.
        var body = Encoding.UTF8.GetBytes(page);
        http.Response.StatusCode = status;
        http.Response.ContentType = "text/html; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        http.Response.Headers.ContentSecurityPolicy = AdminPage.Policy;
        http.Response.Headers["Referrer-Policy"] = "no-referrer";
        http.Response.Headers.XFrameOptions = "DENY";
        http.Response.ContentLength = body.Length;
        return http.Response.Body.WriteAsync(body).AsTask();
    }

    static Task Json(HttpContext http, int status, byte[] body)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        http.Response.ContentLength = body.Length;
        return http.Response.Body.WriteAsync(body).AsTask();
    }

    static Task Asset(HttpContext http, string type, string text)
    {
        var body = Encoding.UTF8.GetBytes(text);
        http.Response.ContentType = type;
        // no-cache lets the browser keep a copy but makes it ask again before use, so a changed
        // script or stylesheet is picked up; the pages and JSON use no-store and are not kept.
        http.Response.Headers.CacheControl = "no-cache";
        http.Response.ContentLength = body.Length;
        return http.Response.Body.WriteAsync(body).AsTask();
    }
}
