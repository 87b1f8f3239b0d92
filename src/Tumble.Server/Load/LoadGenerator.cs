/*
 * Measures a server under load in three stages. RunAsync finds the event and registers the warm-up
 * players, then runs one loop per worker until the time or the request budget is spent, and last
 * merges the workers' figures into a table and an exit code. Each worker owns its players, random
 * source, latencies and error counts, so during the run the loops share little beyond the HTTP
 * client, the stop token and the issued counter. RegisterAsync and UpdateAsync throw on a failed
 * status, which the loop turns into an error count.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;

namespace Tumble.Server.Load;

/// <summary>
/// Plays many game clients at once against a local server: registrations, score updates (each
/// simulated player's total rising by one star a post) and standings downloads, in a fixed mix.
/// Bounded by time and by count; prints throughput and latency percentiles per kind.
/// </summary>
public static class LoadGenerator
{
    /// <summary>
    /// The values index Worker.Latencies and Worker.Errors, so they must run from 0 without gaps
    /// and both arrays need a slot for each kind.
    /// </summary>
    enum Kind { Register, Update, Standings }

    sealed class Player(int memberNo, int group, int score, string secret)
    {
        public int MemberNo = memberNo;
        public readonly string Secret = secret;
        public int Group = group;
        public int Score = score;
        /// <summary>
        /// The baseline NextScore counts from, as the server also measures growth since joining and
        /// not since the last post.
        /// </summary>
        public readonly int JoinedScore = score;
        public readonly long JoinedAt = Stopwatch.GetTimestamp();

        /// <summary>
        /// The next total to post: one star more while a real player could have earned it
        /// (kept well inside the server's default 30 + 0.3 per second), otherwise the same total,
        /// as the game posts after replaying a level without new stars.
        /// </summary>
        public int NextScore()
        {
            var seconds = Stopwatch.GetElapsedTime(JoinedAt).TotalSeconds;
            // A player who joined with 1 may have risen by 20 + 0.2 * 10 = 22 after 10 seconds, so
            // the total climbs to 23 and then repeats until more time has passed.
            return Score + 1 - JoinedScore <= 20 + 0.2 * seconds ? Score + 1 : Score;
        }
    }

    sealed class Worker
    {
        /// <summary>
        /// Filled under a lock during warm-up; afterwards only the worker's own loop touches it,
        /// without one.
        /// </summary>
        public readonly List<Player> Players = [];
        public readonly List<long>[] Latencies = [[], [], []];
        public readonly long[] Errors = new long[3];
        public string? FirstError;
        /// <summary>
        /// Counts updates so that they go round the worker's players in turn.
        /// </summary>
        public int NextUpdate;
        public Random Random = new(1);
    }

    public sealed record Summary(double Seconds, long Requests, long Errors, double PerSecond, double P50, double P99);

    /// <summary>
    /// Returns 0 when no measured request failed, and 1 on any error or when there is no event.
    /// Failures during discovery or warm-up are not caught here and end the run.
    /// </summary>
    public static async Task<int> RunAsync(LoadOptions o, TextWriter output)
    {
        // One connection per worker, so none waits for another's. Redirects are not followed and
        // therefore count as errors.
        using var http = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = o.Concurrency,
            UseProxy = false,
            AllowAutoRedirect = false,
            PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
        }) { BaseAddress = o.Url, Timeout = TimeSpan.FromSeconds(30) };

        var eventId = o.EventId ?? await DiscoverAsync(http);
        if (eventId is null)
        {
            output.WriteLine("load: the server announces no running event; create one or pass --event");
            return 1;
        }

        var workers = Enumerable.Range(0, o.Concurrency).Select(i => new Worker { Random = new Random(1000 + i) }).ToArray();
        // Warm-up: every worker gets players of its own, so no two requests race on one player.
        await Parallel.ForAsync(0, o.Warmup, new ParallelOptions { MaxDegreeOfParallelism = o.Concurrency }, async (i, _) =>
        {
            // With 200 warm-up players and 64 workers, the first 8 workers get 4 players and the
            // others 3.
            var w = workers[i % workers.Length];
            var p = await RegisterAsync(http, o, eventId.Value, 1);
            // Iterations whose numbers differ by the worker count can add to the same list at
            // once.
            lock (w) w.Players.Add(p);
        });

        long issued = 0;
        var total = o.Mix.Register + o.Mix.Update + o.Mix.Standings;
        // The time limit starts here, so warm-up counts neither towards it nor in the figures.
        using var stop = new CancellationTokenSource(o.Duration);
        var clock = Stopwatch.StartNew();
        // Each worker's share of the rate: 64 workers at 128 requests a second each send every 0.5
        // seconds.
        var interval = o.Rate > 0 ? TimeSpan.FromSeconds((double)o.Concurrency / o.Rate) : TimeSpan.Zero;
        await Task.WhenAll(workers.Select((w, index) => Task.Run(async () =>
        {
            // Paced workers start spread over one interval so the requests do not come in waves.
            var due = clock.Elapsed + interval * index / o.Concurrency;
            // A worker claims its place in the budget before sending, so the workers together
            // never exceed MaxRequests.
            while (!stop.IsCancellationRequested && Interlocked.Increment(ref issued) <= o.MaxRequests)
            {
                if (interval > TimeSpan.Zero)
                {
                    var wait = due - clock.Elapsed;
                    if (wait > TimeSpan.Zero)
                    {
                        try { await Task.Delay(wait, stop.Token); } catch (TaskCanceledException) { break; }
                    }
                    // Advances from the planned time, not from now: a worker held up by a slow
                    // answer sends without waiting until it has caught up.
                    due += interval;
                }
                var pick = w.Random.Next(total);
                // With the mix 1:8:1, a pick of 0 registers, 1 to 8 update and 9 downloads
                // standings.
                var kind = pick < o.Mix.Register ? Kind.Register : pick < o.Mix.Register + o.Mix.Update ? Kind.Update : Kind.Standings;
                // The other kinds need a player; with an empty list the remainder below would
                // divide by zero, which the catch does not cover.
                if (w.Players.Count == 0) kind = Kind.Register;
                var started = Stopwatch.GetTimestamp();
                try
                {
                    switch (kind)
                    {
                        case Kind.Register:
                            w.Players.Add(await RegisterAsync(http, o, eventId.Value, 1 + w.Random.Next(3)));
                            break;
                        case Kind.Update:
                            // A worker awaits each request before the next, so one player's posts
                            // never overlap.
                            var p = w.Players[w.NextUpdate++ % w.Players.Count];
                            await UpdateAsync(http, o, eventId.Value, p);
                            break;
                        default:
                            var g = w.Players[w.Random.Next(w.Players.Count)].Group;
                            using (var r = await http.GetAsync($"results/event_{eventId}/group_{g}.json"))
                            {
                                // Reading the whole body makes the latency include the download.
                                var body = await r.Content.ReadAsStringAsync();
                                if (!r.IsSuccessStatusCode || !body.StartsWith('{')) throw new HttpRequestException($"standings: {(int)r.StatusCode}");
                            }
                            break;
                    }
                    // Only successes are timed, in Stopwatch ticks that Line converts to
                    // milliseconds.
                    w.Latencies[(int)kind].Add(Stopwatch.GetTimestamp() - started);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
                {
                    // Requests do not take the stop token, so this is a client timeout that struck
                    // after the end; it is left out of the errors.
                    if (stop.IsCancellationRequested && e is TaskCanceledException) break;
                    w.Errors[(int)kind]++;
                    w.FirstError ??= e.Message;
                }
            }
        }))).ConfigureAwait(false);
        // Includes the requests that were still in flight when time ran out.
        var seconds = clock.Elapsed.TotalSeconds;

        output.WriteLine(FormattableString.Invariant(
            $"load: {seconds:F1} s, {o.Concurrency} in flight, {(o.Rate > 0 ? $"paced at {o.Rate}/s" : "unpaced")}, mix {o.Mix.Register}:{o.Mix.Update}:{o.Mix.Standings}, event {eventId}, {o.Url}"));
        output.WriteLine($"{"kind",-10} {"requests",9} {"errors",7} {"req/s",9} {"p50 ms",8} {"p90 ms",8} {"p99 ms",8} {"max ms",8}");
        var all = new List<long>();
        long errors = 0;
        foreach (var kind in Enum.GetValues<Kind>())
        {
            var lat = workers.SelectMany(w => w.Latencies[(int)kind]).ToList();
            var err = workers.Sum(w => w.Errors[(int)kind]);
            if (lat.Count == 0 && err == 0) continue;
            all.AddRange(lat);
            errors += err;
            Line(output, kind.ToString().ToLowerInvariant(), lat, err, seconds);
        }
        Line(output, "all", all, errors, seconds);
        // First in worker order, not necessarily the earliest in time.
        if (workers.Select(w => w.FirstError).FirstOrDefault(e => e is not null) is { } first)
            output.WriteLine($"first error: {first}");
        return errors == 0 ? 0 : 1;
    }

    static void Line(TextWriter output, string name, List<long> ticks, long errors, double seconds)
    {
        ticks.Sort();
        // Nearest rank on the sorted list: of 10 samples, p50 takes index 4 and p99 index 9, the
        // largest. An empty list gives 0.
        double Ms(double q) => ticks.Count == 0 ? 0 : ticks[Math.Min(ticks.Count - 1, (int)Math.Ceiling(q * ticks.Count) - 1 < 0 ? 0 : (int)Math.Ceiling(q * ticks.Count) - 1)] * 1000.0 / Stopwatch.Frequency;
        output.WriteLine(FormattableString.Invariant(
            $"{name,-10} {ticks.Count,9} {errors,7} {ticks.Count / seconds,9:F0} {Ms(0.50),8:F2} {Ms(0.90),8:F2} {Ms(0.99),8:F2} {Ms(1.0),8:F2}"));
    }

    /// <summary>
    /// Null when the body is blank; a failed status throws.
    /// </summary>
    static async Task<long?> DiscoverAsync(HttpClient http)
    {
        var body = await http.GetStringAsync("current_events.json");
        if (string.IsNullOrWhiteSpace(body)) return null;
        using var doc = JsonDocument.Parse(body);
        return doc.RootElement.GetProperty("id").GetInt64();
    }

    static async Task<Player> RegisterAsync(HttpClient http, LoadOptions o, long eventId, int score)
    {
        using var content = new FormUrlEncodedContent([
            new("g", o.GameCode), new("e", eventId.ToString(CultureInfo.InvariantCulture)), new("s", score.ToString(CultureInfo.InvariantCulture))]);
        using var r = await http.PostAsync("tournament/register.php", content);
        var body = await r.Content.ReadAsStringAsync();
        if (!r.IsSuccessStatusCode) throw new HttpRequestException($"register: {(int)r.StatusCode} {body.Trim()}");
        using var doc = JsonDocument.Parse(body);
        return new Player(doc.RootElement.GetProperty("userid").GetInt32(), doc.RootElement.GetProperty("groupid").GetInt32(), score,
            doc.RootElement.GetProperty("secret").GetString()!);
    }

    static async Task UpdateAsync(HttpClient http, LoadOptions o, long eventId, Player p)
    {
        var next = p.NextScore();
        using var content = new FormUrlEncodedContent([
            new("i", p.MemberNo.ToString(CultureInfo.InvariantCulture)), new("g", o.GameCode),
            new("e", eventId.ToString(CultureInfo.InvariantCulture)), new("s", next.ToString(CultureInfo.InvariantCulture)),
            new("secret", p.Secret)]);
        using var r = await http.PostAsync("tournament/update.php", content);
        if (!r.IsSuccessStatusCode) throw new HttpRequestException($"update: {(int)r.StatusCode} {(await r.Content.ReadAsStringAsync()).Trim()}");
        // Set only after success, so a failed post leaves the next one to start from the last
        // accepted total.
        p.Score = next;
    }
}
