/*
 * Checks when an event accepts posts, with the server reading its time from a ManualClock that the
 * tests set directly. An event is open from its start instant up to, but not including, its end
 * instant. The first test walks the clock across both edges, the second ends an event early
 * through a separate store, and the third drives the scheduler through a slot, a gap and the next
 * slot. The clock has to be moved before the request or scheduler call that should see the new
 * time.
 */
using Microsoft.Extensions.DependencyInjection;
using System.Net;
using System.Text.Json;

namespace Tumble.Server.Tests;

/// <summary>Where an event begins and ends, by an injected clock.</summary>
public sealed class EventTimeTests
{
    static readonly DateTimeOffset Start = new(2026, 12, 28, 0, 0, 0, TimeSpan.Zero);
    static readonly DateTimeOffset End = new(2026, 12, 30, 0, 0, 0, TimeSpan.Zero);

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task Posts_are_taken_until_the_last_second_and_refused_from_the_end_on(Backend backend)
    {
        await using var db = TestDatabase.Create(backend);
        var clock = new ManualClock(Start);
        await using var server = await TournamentServer.StartAsync(db.Options(), clock);
        using var game = new GameClient(server.BaseAddress);
        var e = (await server.Data.CreateEventAsync("stars", Start, End, 50, Start))!;
        var member = JsonDocument.Parse((await game.RegisterAsync(e.Id, 3)).Body).RootElement.GetProperty("userid").GetInt32();

        // One second before the end everything is open; at the exact end instant posts and
        // registrations are refused and the event is no longer announced.
        var cases = new (TimeSpan FromEnd, HttpStatusCode Update, HttpStatusCode Register, bool Announced)[]
        {
            (TimeSpan.FromSeconds(-1), HttpStatusCode.OK, HttpStatusCode.OK, true),
            (TimeSpan.Zero, HttpStatusCode.Conflict, HttpStatusCode.Conflict, false),
            (TimeSpan.FromSeconds(1), HttpStatusCode.Conflict, HttpStatusCode.Conflict, false),
        };
        // Conflict is also the reply to a falling score, so the score rises by 3 before each
        // update: 6, 9, 12. A refusal of 9 or 12 can then come from the time alone.
        var score = 3;
        foreach (var c in cases)
        {
            clock.Now = End + c.FromEnd;
            score += 3;
            Assert.Equal(c.Update, (await game.UpdateAsync(member, e.Id, score)).Status);
            Assert.Equal(c.Register, (await game.RegisterAsync(e.Id, 3)).Status);
            // With no current event the reply body is empty, not an empty JSON object.
            Assert.Equal(c.Announced, (await game.GetAsync("current_events.json")).Body.Length > 0);
        }

        // The final standings stay readable after the end: that is when the game collects the reward.
        var final = JsonDocument.Parse((await game.StandingsAsync(e.Id, 1)).Body).RootElement;
        // The 6 is the update taken one second before the end and the 3 is the second member
        // registered in that same case. The refused 9 and 12 and the refused registrations left no
        // trace.
        Assert.Equal([6, 3], final.GetProperty("users_scores").EnumerateArray().Select(x => x.GetInt32()));

        // Before the start, nothing is taken either.
        var later = (await server.Data.CreateEventAsync("stars", End.AddDays(1), End.AddDays(2), 50, clock.Now))!;
        // One second early is refused and the start instant itself is accepted, which makes the
        // start inclusive where the end is exclusive.
        clock.Now = End.AddDays(1).AddSeconds(-1);
        Assert.Equal(HttpStatusCode.Conflict, (await game.RegisterAsync(later.Id, 0)).Status);
        clock.Now = End.AddDays(1);
        Assert.Equal(HttpStatusCode.OK, (await game.RegisterAsync(later.Id, 0)).Status);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task An_event_ended_by_another_process_refuses_the_next_post_and_registration_at_once(Backend backend)
    {
        await using var db = TestDatabase.Create(backend);
        var clock = new ManualClock(Start);
        await using var server = await TournamentServer.StartAsync(db.Options(), clock);
        using var game = new GameClient(server.BaseAddress);
        var e = (await server.Data.CreateEventAsync("stars", Start, End, 50, Start))!;
        var member = JsonDocument.Parse((await game.RegisterAsync(e.Id, 3)).Body).RootElement.GetProperty("userid").GetInt32();
        // The server has now seen the event and the member take a post.
        Assert.Equal(HttpStatusCode.OK, (await game.UpdateAsync(member, e.Id, 4)).Status);
        Assert.Equal(HttpStatusCode.OK, (await game.UpdateAsync(member, e.Id, 5)).Status);

        // Still far from the planned end two days after the start, so the refusals below can come
        // only from the early end.
        clock.Now = Start.AddHours(1);
        // A second store on the same database stands in for the other process. The running server
        // is not told of the change, so it has to find it in the database when the next post
        // arrives.
        await using (var other = await Storage.TournamentStore.OpenAsync(db.Options()))
            Assert.Equal(Storage.EndResult.Ended, await new Storage.TournamentData(other, new Storage.RandomMemberNumbers()).EndEventAsync(e.Id, clock.Now));

        // The score 6 is above the stored 5, which rules out a refusal for going down.
        Assert.Equal(HttpStatusCode.Conflict, (await game.UpdateAsync(member, e.Id, 6)).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await game.RegisterAsync(e.Id, 3)).Status);
        var final = JsonDocument.Parse((await game.StandingsAsync(e.Id, 1)).Body).RootElement;
        // The last accepted score stands alone: neither the refused 6 nor the refused registration
        // was stored.
        Assert.Equal([5], final.GetProperty("users_scores").EnumerateArray().Select(x => x.GetInt32()));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task The_schedule_starts_one_event_per_slot_and_leaves_the_gaps_empty(Backend backend)
    {
        await using var db = TestDatabase.Create(backend);
        var first = new DateTimeOffset(2026, 12, 28, 9, 30, 25, TimeSpan.Zero);
        var clock = new ManualClock(first);
        // Events last 48 hours and a new slot begins every 72, which leaves a gap of 24 hours.
        var schedule = new EventSchedule(TimeSpan.FromHours(48), TimeSpan.FromHours(72), "weekend");
        await using var server = await TournamentServer.StartAsync(db.Options(o => { o.Schedule = schedule; o.GroupSize = 4; }), clock);
        using var game = new GameClient(server.BaseAddress);
        var scheduler = server.App.Services.GetRequiredService<EventScheduler>();

        // A fresh server has its event at once, counted from the minute it first ran.
        Assert.Equal("""{"id":1,"end":"2026-12-30T09:30:00","type":"weekend"}""", (await game.GetAsync("current_events.json")).Body);
        // EnsureCurrentAsync returns the event it creates, or null when there is nothing to
        // create. Here the first slot was already filled when the server started.
        Assert.Null(await scheduler.EnsureCurrentAsync());

        // Hour 50 lies in the gap between hours 48 and 72, so no event is made and none is
        // announced.
        clock.Now = first.AddHours(50);
        Assert.Null(await scheduler.EnsureCurrentAsync());
        Assert.Equal("", (await game.GetAsync("current_events.json")).Body);

        // The first slot began at 09:30:00 on 28 December, with the 25 seconds cut off. Adding 72
        // hours gives 31 December 09:30, and 48 more give the end on 2 January 09:30.
        clock.Now = first.AddHours(72);
        var second = await scheduler.EnsureCurrentAsync();
        Assert.Equal(2, second!.Id);
        Assert.Equal(4, second.GroupSize);
        Assert.Equal("""{"id":2,"end":"2027-01-02T09:30:00","type":"weekend"}""", (await game.GetAsync("current_events.json")).Body);

        // Another process on the same database, or a restart, finds the slot taken.
        var other = new EventScheduler(new Tumble.Server.Storage.TournamentData(server.Store, new Tumble.Server.Storage.RandomMemberNumbers()), db.Options(o => o.Schedule = schedule), clock, Microsoft.Extensions.Logging.Abstractions.NullLogger<EventScheduler>.Instance);
        // This scheduler has made no event itself, so it can learn that the slot is taken only
        // from the stored events. The count of 2 confirms that no duplicate was added.
        Assert.Null(await other.EnsureCurrentAsync());
        Assert.Equal(2, (await server.Data.ListEventsAsync()).Count);
    }
}
