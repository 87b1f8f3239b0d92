/*
 * Serves four fixed HTML pages by GET: an index at the root, the terms, the privacy policy and the
 * store page. Map registers a route for each, and each handler passes a title and a body fragment
 * to Html, which wraps them in the shared document and writes the response. The content is
 * constant text, with no lookup or state behind it.
 */
using System.Text;

namespace Tumble.Server.Http;

/// <summary>The terms of service and privacy policy that the game's consent popup links to, and
/// the game's store page that its rate prompt opens.</summary>
public static class Pages
{
    /// <summary>
    /// The terms and privacy paths serve both as routes and as links on the index page, so changing
    /// one here moves both together.
    /// </summary>
    public const string TermsPath = "/terms.html";
    public const string PrivacyPath = "/privacy.html";
    public const string StorePath = "/store.html";

    public static void Map(WebApplication app)
    {
        app.MapGet("/", http => Html(http, "Tumble tournaments", $"""
            <p>This server runs Tumble's tournaments.</p>
            <ul><li><a href="{TermsPath}">Terms of Service</a></li><li><a href="{PrivacyPath}">Privacy Policy</a></li></ul>
            """));
        app.MapGet(TermsPath, http => Html(http, "Terms of Service", """
            <p>Tumble's tournaments are free. Taking part puts you in a group of players for the length of an
            event; the stars you win on levels during the event are your score, and the places in each group
            decide the rewards that the game hands out when the event ends.</p>
            <p>Scores are checked: totals that go down, that exceed what play can earn in the time, or that are
            posted for an event that is not running are not taken. We may remove scores that were not earned by
            playing and may end or change events at any time.</p>
            <p>The service is offered as it is, without any warranty. Rewards have no money value.</p>
            """));
        // The rate prompt adds the app's identifier to the address; the page is the same for every one.
        app.MapGet(StorePath, http => Html(http, "Tumble", """
            <p>Thank you for rating Tumble! Press groups of two or more cubes of one colour, collect the goals
            of each level and climb the endless map.</p>
            <p>Your rating helps other players find the game.</p>
            """));
        app.MapGet(PrivacyPath, http => Html(http, "Privacy Policy", """
            <p>For each event you join we store: a member number made at random for that event, the group you
            were put in, your score and when it changed, and, only if you are signed in to a social network,
            your display name and that network's id for you. Everyone in your group sees the names, scores and
            member numbers of the group.</p>
            <p>Your network address is used in memory only, to limit how many requests one address can make,
            and is not stored. The game sends no device id, no advertising id and no location to this server.</p>
            <p>Event data is kept for as long as the server operator keeps the event.</p>
            """));
    }

    /// <summary>
    /// Title and body are inserted as they stand, without HTML encoding, so pass only fixed markup.
    /// </summary>
    static Task Html(HttpContext http, string title, string body)
    {
        // In this interpolated string a lone brace opens an expression, so the CSS braces are
        // written as small string expressions.
        var page = Encoding.UTF8.GetBytes($"""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{title}</title><style>body{"{"}font-family:sans-serif;max-width:40em;margin:2em auto;padding:0 1em;line-height:1.5{"}"}</style></head>
            <body><h1>{title}</h1>
            {body}
            </body></html>
            """);
        http.Response.ContentType = "text/html; charset=utf-8";
        // Nothing loads except inline style: a script, image or outside stylesheet added to a page
        // would be blocked until this policy allows it.
        http.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'";
        // Counted in encoded bytes, not characters, and set before the write because that sends
        // the headers.
        http.Response.ContentLength = page.Length;
        return http.Response.Body.WriteAsync(page).AsTask();
    }
}
