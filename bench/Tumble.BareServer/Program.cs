using System.Text;

// The floor the tournament server is measured against: ASP.NET Core answering the server's four
// paths with constant bodies of the same shape, no database, no form reading, no rate limit.
// Same host defaults, same Kestrel, same logging level as the server runs under the bench.
var builder = WebApplication.CreateSlimBuilder(args);
builder.Logging.ClearProviders();
var app = builder.Build();

byte[] Body(string json) => Encoding.UTF8.GetBytes(json);
var discovery = Body("""{"id":1,"end":"2099-01-01T00:00:00","type":"stars"}""");
var registration = Body("""{"groupid":1,"userid":12345678,"secret":"0123456789abcdef0123456789abcdef"}""");
var update = Body("""{"userid":12345678,"score":2}""");
var standings = Body("""{"id":1,"users_ids":[12345678],"users_names":["Player 5678"],"users_scores":[2],"quillfen_ids":[""],"fb_ids":[""]}""");

static Task Json(HttpContext http, byte[] body)
{
    http.Response.ContentType = "application/json; charset=utf-8";
    http.Response.ContentLength = body.Length;
    return http.Response.Body.WriteAsync(body).AsTask();
}

app.MapGet("/current_events.json", http => Json(http, discovery));
app.MapGet("/results/{eventPart}/{groupPart}", http => Json(http, standings));
app.MapPost("/tournament/register.php", http => Json(http, registration));
app.MapPost("/tournament/update.php", http => Json(http, update));
app.Run();
