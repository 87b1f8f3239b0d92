/*
 * Renders the operator's HTML and holds the script, stylesheet and content policy that go with it.
 * Login and Dashboard wrap their content in Shell, and Dashboard embeds the output of Events,
 * which AdminEndpoints also serves alone for the script's refresh; first view and refresh
 * therefore show the same markup. Nothing is stored here: the caller passes in the overviews, the
 * time and the session's anti-forgery token. Form actions, field names, element ids and class
 * names are shared by hand between the markup, the script, the stylesheet and the handlers in
 * AdminEndpoints, so they have to change together.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Tumble.Server.Operations;
using Tumble.Server.Storage;

namespace Tumble.Server.Http;

/// <summary>
/// The operator's page, written on the server: plain HTML that works without its script, which
/// only refreshes the events every few seconds and asks before an event is ended. Nothing is
/// loaded from elsewhere; every text from the database is escaped.
/// </summary>
public static class AdminPage
{
    /// <summary>
    /// Used both for the routes in AdminEndpoints.Map and for the links in Shell, so a changed path
    /// stays in step.
    /// </summary>
    public const string ScriptPath = "/admin/admin.js";
    public const string StylePath = "/admin/admin.css";

    /// <summary>
    /// With 'self' and no 'unsafe-inline', browsers refuse inline scripts, event attributes and
    /// style attributes. That is why script and style have addresses of their own and the question
    /// before ending an event travels in a data-confirm attribute.
    /// </summary>
    public const string Policy =
        "default-src 'none'; script-src 'self'; style-src 'self'; connect-src 'self'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    /// <summary>
    /// Encodes quotes as well as angle brackets, so the result fits both element text and the
    /// double-quoted attributes used here.
    /// </summary>
    static string E(string text) => WebUtility.HtmlEncode(text);

    /// <summary>
    /// Escapes the title but inserts the body as it is, so callers must have escaped the values
    /// inside it.
    /// </summary>
    static string Shell(string title, string body) => $"""
        <!DOCTYPE html>
        <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{E(title)}</title><link rel="stylesheet" href="{StylePath}"></head>
        <body>
        {body}
        <script src="{ScriptPath}"></script>
        </body></html>
        """;

    /// <summary>
    /// A null problem gives the plain form for a first visit or a lost session; a text adds an
    /// alert above it after a failed attempt.
    /// </summary>
    public static string Login(string? problem) => Shell("Tumble tournaments: operator", $"""
        <main class="login">
        <h1>Tumble tournaments</h1>
        <p>The operator's page. The token is in the file the server named when it started
        (by default <code>admin-token</code> in its data folder).</p>
        {(problem is null ? "" : $"<p class=\"problem\" role=\"alert\">{E(problem)}</p>")}
        <form method="post" action="/admin/login">
        <label for="token">Operator's token</label>
        <input id="token" name="token" type="password" autocomplete="current-password" required autofocus>
        <button type="submit">Log in</button>
        </form>
        </main>
        """);

    /// <summary>
    /// The inputs start, end, type and group_size are read by these names in CreateFromForm. Their
    /// limits of 32 characters and 1 to 100000 only help the browser; CreateAsync enforces the same
    /// ones on the server. After a refused attempt the page shows the problem, and the inputs
    /// return to their defaults.
    /// </summary>
    public static string Dashboard(string csrf, IReadOnlyList<EventOverview> events, DateTimeOffset now, int groupSize, string? problem) =>
        Shell("Tumble tournaments: operator", $"""
        <header><h1>Tumble tournaments</h1>
        <form method="post" action="/admin/logout"><input type="hidden" name="{AdminAccess.CsrfField}" value="{E(csrf)}"><button type="submit" class="quiet">Log out</button></form>
        </header>
        <main>
        <section id="events" aria-live="polite">{Events(csrf, events, now)}</section>
        <section class="create"><h2>New event</h2>
        {(problem is null ? "" : $"<p class=\"problem\" role=\"alert\">{E(problem)}</p>")}
        <form method="post" action="/admin/events" id="create">
        <input type="hidden" name="{AdminAccess.CsrfField}" value="{E(csrf)}">
        <label>Start (UTC) <input name="start" value="now" placeholder="now or 2026-12-24T18:00:00Z"></label>
        <label>End or length <input name="end" value="+48h" placeholder="+48h or a UTC time"></label>
        <label>Type <input name="type" value="stars" maxlength="32"></label>
        <label>Group size <input name="group_size" type="number" min="1" max="100000" value="{groupSize}"></label>
        <button type="submit">Create event</button>
        </form></section>
        </main>
        """);

    /// <summary>The events section alone: the page's script swaps it in as it refreshes.</summary>
    public static string Events(string csrf, IReadOnlyList<EventOverview> events, DateTimeOffset now)
    {
        // Numbers are appended with the invariant culture so that the server's locale can't alter
        // ids or scores. The csrf value is repeated in each event's form, since a refresh replaces
        // those forms.
        var s = new StringBuilder();
        s.Append(CultureInfo.InvariantCulture, $"<p class=\"stamp\">As of {now.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC</p>");
        if (events.Count == 0) s.Append("<p>No running, upcoming or recent events.</p>");
        foreach (var o in events)
        {
            var e = o.Event;
            // Worked out once and used for the CSS class, the visible label and the choice of
            // whether to offer the end form.
            var state = AdminJson.State(e, now);
            s.Append(CultureInfo.InvariantCulture, $"""
                <article class="event {state}" data-event="{e.Id}">
                <h2>Event {e.Id} <span class="type">{E(e.Type)}</span> <span class="state">{state}</span></h2>
                <p class="when"><strong>{E(When(e, now))}</strong> · {Time(e.Start)} to {Time(e.End)} UTC
                <span class="counts">{o.Members} members in {o.Groups.Count} groups of {e.GroupSize}</span></p>
                """);
            if (o.Groups.Count > 0)
            {
                s.Append("<table class=\"groups\"><thead><tr><th scope=\"col\">Group</th><th scope=\"col\">Members</th><th scope=\"col\">Best</th></tr></thead><tbody>");
                foreach (var g in o.Groups)
                    s.Append(CultureInfo.InvariantCulture, $"<tr><td>{g.Group}</td><td>{g.Members} / {e.GroupSize}</td><td>{g.TopScore}</td></tr>");
                s.Append("</tbody></table>");
                if (o.Groups.Count == EventOverviews.MaxGroups) s.Append(CultureInfo.InvariantCulture, $"<p class=\"note\">The first {EventOverviews.MaxGroups} groups.</p>");
            }
            if (o.Top.Count > 0)
            {
                s.Append("<h3>Top scores</h3><ol class=\"top\">");
                // Player names go through JsonBodies.DisplayName and then E. The escaping matters
                // twice over, because the script assigns this markup to innerHTML.
                foreach (var t in o.Top)
                    s.Append(CultureInfo.InvariantCulture, $"<li><span class=\"name\">{E(JsonBodies.DisplayName(new StandingsRow(t.MemberNo, t.Name, t.Score, "")))}</span> <span class=\"score\">{t.Score}</span> <span class=\"where\">group {t.Group}</span></li>");
                s.Append("</ol>");
            }
            // Running and upcoming events can both be ended, so an event can be called off before
            // it starts. The check only hides the button; EndEventAsync still decides when a form
            // from an outdated page arrives.
            if (state != "over")
                s.Append(CultureInfo.InvariantCulture, $"""
                    <form method="post" action="/admin/events/{e.Id}/end" class="end" data-confirm="End event {e.Id} now? Players can no longer post to it.">
                    <input type="hidden" name="{AdminAccess.CsrfField}" value="{E(csrf)}"><button type="submit" class="danger">End now</button></form>
                    """);
            s.Append("</article>");
        }
        return s.ToString();
    }

    /// <summary>
    /// Returns markup, so its result must not go through E, unlike the plain text from When. The
    /// format has no zone; the caller writes UTC after the pair of times.
    /// </summary>
    static string Time(DateTimeOffset t) => $"<span class=\"t\">{t.UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)}</span>";

    /// <summary>"2 d 4 h left", "starts in 3 h 5 min", "ended 20 min ago".</summary>
    public static string When(EventRow e, DateTimeOffset now) =>
        e.RunsAt(now) ? $"{Span(e.End - now)} left"
        : now < e.Start ? $"starts in {Span(e.Start - now)}"
        : $"ended {Span(now - e.End)} ago";

    /// <summary>
    /// Shows the two largest units and cuts off the rest without rounding: 90 seconds gives "1
    /// min", and 26 h 40 min gives "1 d 2 h". Total values choose the unit, while Minutes and Hours
    /// supply only the remainder below it.
    /// </summary>
    static string Span(TimeSpan t)
    {
        if (t.TotalMinutes < 1) return "under a minute";
        if (t.TotalHours < 1) return $"{(int)t.TotalMinutes} min";
        if (t.TotalDays < 1) return $"{(int)t.TotalHours} h {t.Minutes} min";
        return $"{(int)t.TotalDays} d {t.Hours} h";
    }

    /// <summary>
    /// The submit listener sits on the document, so it still covers the end forms after a refresh
    /// has replaced them. The login page has no events element, and the script stops there before
    /// it starts the timer. Every 2000 ms the section is fetched again: a 401 reloads the page to
    /// reach the login form, and a failed request keeps the old content but dims it through the
    /// stale class until a refresh succeeds.
    /// </summary>
    public const string Script = """
        "use strict";
        (function () {
          const events = document.getElementById("events");
          document.addEventListener("submit", function (e) {
            const ask = e.target.getAttribute("data-confirm");
            if (ask && !window.confirm(ask)) e.preventDefault();
          });
          if (!events) return;
          async function refresh() {
            try {
              const r = await fetch("/admin/events.html", { credentials: "same-origin", cache: "no-store" });
              if (r.status === 401) { window.location.reload(); return; }
              if (r.ok) { events.innerHTML = await r.text(); events.classList.remove("stale"); }
            } catch (err) {
              events.classList.add("stale");
            }
          }
          window.setInterval(refresh, 2000);
        })();
        """;

    /// <summary>
    /// The selectors .event.running, .event.upcoming and .event.over depend on the words that
    /// AdminJson.State returns, and .stale is set by the script. Below 40rem the create form is a
    /// single column; from there on it has two, with the button on a row of its own.
    /// </summary>
    public const string Style = """
        :root { color-scheme: light dark; --accent: #2f6fde; --danger: #c0392b; --line: #8884; }
        * { box-sizing: border-box; }
        body { font: 16px/1.45 system-ui, sans-serif; margin: 0 auto; max-width: 60rem; padding: 0 1rem 3rem; }
        header { display: flex; justify-content: space-between; align-items: center; gap: 1rem; border-bottom: 1px solid var(--line); }
        h1 { font-size: 1.4rem; margin: .8rem 0; }
        h2 { font-size: 1.15rem; margin: 0 0 .3rem; }
        h3 { font-size: 1rem; margin: .8rem 0 .2rem; }
        .login { max-width: 26rem; margin: 3rem auto; }
        .login form, .create form { display: grid; gap: .6rem; }
        label { display: grid; gap: .2rem; font-weight: 600; }
        input { font: inherit; padding: .5rem; border: 1px solid var(--line); border-radius: .4rem; width: 100%; }
        button { font: inherit; white-space: nowrap; padding: .5rem 1rem; border: 0; border-radius: .4rem; background: var(--accent); color: #fff; cursor: pointer; }
        button.quiet { background: transparent; color: inherit; border: 1px solid var(--line); }
        button.danger { background: var(--danger); }
        .event { border: 1px solid var(--line); border-radius: .6rem; padding: .8rem 1rem; margin: 1rem 0; }
        .event.running { border-left: .4rem solid #27ae60; }
        .event.upcoming { border-left: .4rem solid var(--accent); }
        .event.over { opacity: .75; }
        .type, .state { font-size: .8rem; font-weight: 600; padding: .1rem .5rem; border-radius: 1rem; background: var(--line); vertical-align: middle; }
        .when { margin: .2rem 0 .6rem; }
        .t { white-space: nowrap; }
        .counts { display: block; font-weight: 600; }
        table { border-collapse: collapse; width: 100%; max-width: 28rem; }
        th, td { text-align: right; padding: .2rem .6rem; border-bottom: 1px solid var(--line); }
        th:first-child, td:first-child { text-align: left; }
        .top { margin: 0; padding-left: 1.4rem; }
        .top .score { font-weight: 700; }
        .top .where, .stamp, .note { opacity: .7; font-size: .85rem; }
        .end { margin-top: .8rem; }
        .problem { color: var(--danger); font-weight: 600; }
        .stale { opacity: .5; }
        .create { border-top: 1px solid var(--line); margin-top: 1.5rem; padding-top: .5rem; }
        @media (min-width: 40rem) { .create form { grid-template-columns: 1fr 1fr; } .create button { grid-column: span 2; justify-self: start; } }
        """;
}
