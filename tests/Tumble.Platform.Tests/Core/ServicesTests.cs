/*
 * Exercises the small platform services: seeded random numbers, curves, the native bridge,
 * localisation, web addresses, particles, audio and layout. Services that need no frames are built
 * directly and asked for results. The others run inside a TestEngine, which each such test makes
 * before its GameObjects and disposes at the end; there, nothing moves until Frame is called. The
 * audio figures rest on a frame of a thirtieth of a second, so a clip of 0.1 seconds lasts three
 * frames. Receiver and Native only record what reaches them, so the native test can compare order
 * and content.
 */
using System.Numerics;
using Tumble.Platform;

namespace Tumble.Platform.Tests.Core;

public class ServicesTests
{
    [Fact]
    public void Random_ranges_are_closed_uniform_and_replayable()
    {
        // Both generators share a seed and must be drawn from in lock step, since one extra draw
        // on either side would shift every later value and break the equality below.
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var counts = new int[4];
        // Each extreme starts at the opposite end of the range, so the first draw can already
        // replace it.
        float minF = 1, maxF = 0;
        for (int i = 0; i < 40000; i++)
        {
            int v = a.Range(0, 3);
            Assert.Equal(v, b.Range(0, 3));
            counts[v]++;
            float f = a.Range(0f, 1f);
            // The value is thrown away, but the draw has to happen: it keeps b at the same place
            // in its sequence as a before the next whole number is compared.
            b.Range(0f, 1f);
            minF = MathF.Min(minF, f); maxF = MathF.Max(maxF, f);
        }
        // 40000 draws over four values give about 10000 each, so the bounds allow five percent
        // either way. An exclusive upper end would leave counts[3] at zero.
        Assert.All(counts, c => Assert.InRange(c, 9500, 10500)); // both ends drawn, evenly
        Assert.InRange(minF, 0f, 0.001f);
        Assert.InRange(maxF, 0.999f, 1f);
        // Equal ends are a valid range holding one value, which also shows that the upper end is
        // included.
        Assert.Equal(5, new GameRandom(1).Range(5, 5));
        Assert.NotEqual(new GameRandom(1).NextUInt(), new GameRandom(2).NextUInt());
    }

    [Fact]
    public void Curves_interpolate_with_tangents_and_hold_outside_their_keys()
    {
        var linear = AnimationCurve.Linear();
        Assert.Equal(0.25f, linear.Evaluate(0.25f), 5);
        var ease = AnimationCurve.EaseInOut();
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 5);
        Assert.True(ease.Evaluate(0.1f) < 0.1f);             // flat start
        // The middle key lies above the final value of 1, so evaluation has to let a curve pass
        // its end value and come back instead of clamping it.
        var overshoot = new AnimationCurve(new Keyframe(0, 0, 0, 4), new Keyframe(0.7f, 1.15f), new Keyframe(1, 1));
        Assert.True(overshoot.Evaluate(0.7f) > 1.1f);
        // Times outside the keys take the nearest end key's value: -3 gives the 0 of the first key
        // and 7 gives the 1 of the last.
        Assert.Equal(0f, overshoot.Evaluate(-3f));
        Assert.Equal(1f, overshoot.Evaluate(7f));
        // Keys given out of order are taken in time order, keys of one time in the order given,
        // and the caller's keys stay as they were.
        var given = new[] { new Keyframe(1, 1), new Keyframe(0.5f, 0.2f), new Keyframe(0, 0), new Keyframe(0.5f, 0.8f) };
        var sorted = new AnimationCurve(given);
        Assert.Equal(new[] { 0f, 0.2f, 0.8f, 1f }, sorted.Keys.Select(k => k.Value));
        Assert.Equal(new[] { 1f, 0.5f, 0f, 0.5f }, given.Select(k => k.Time));
        // The time 0.3 falls between the key at 0 and the first of the two keys at 0.5. Were those
        // two swapped, the segment would climb towards 0.8 instead of 0.2 and the results would
        // differ.
        Assert.Equal(new AnimationCurve(given[2], given[1], given[3], given[0]).Evaluate(0.3f), sorted.Evaluate(0.3f));
    }

    /// <summary>
    /// The engine finds these methods by the text of their names, so renaming one without changing
    /// the matching SendMessage call stops delivery. One takes the message's argument and the other
    /// takes none, which covers both shapes.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public List<string> Got = new();
        public void OnRewardedClosed(string arg) => Got.Add($"closed:{arg}");
        public void Ping() => Got.Add("ping");
    }

    /// <summary>
    /// Writes each call down as text, so Call("Vibrate", 40) becomes "Vibrate(40)" and both the
    /// method and its arguments are checked in one comparison.
    /// </summary>
    private sealed class Native : INativeObject
    {
        public readonly List<string> Calls = new();
        public void Call(string method, params object[] args) => Calls.Add($"{method}({string.Join(",", args)})");
    }

    [Fact]
    public void Native_classes_are_made_by_name_and_messages_arrive_between_frames_by_object_name()
    {
        using var t = new TestEngine();
        var native = new Native();
        // The factory hands back the one prepared instance, so the test can read the calls made
        // through the object that Create returns.
        t.Engine.Native.RegisterClass("some.native.Class", _ => native);
        // A name nobody registered gives null and no exception, so callers have to check the
        // result.
        Assert.Null(t.Engine.Native.Create("missing.Class"));
        t.Engine.Native.Create("some.native.Class")!.Call("Vibrate", 40);
        Assert.Equal(new[] { "Vibrate(40)" }, native.Calls);

        var r = new GameObject("AdManager").AddComponent<Receiver>();
        // Sending from a second thread shows that the queue takes messages from outside the game's
        // thread. Join comes before the next send, which fixes the order as "closed:x" and then
        // "ping".
        var sender = new Thread(() => t.Engine.Native.SendMessage("AdManager", "OnRewardedClosed", "x"));
        sender.Start(); sender.Join();
        t.Engine.Native.SendMessage("AdManager", "Ping");
        // No object has this name. The message must neither throw nor stay behind, which the final
        // QueuedCount of zero confirms.
        t.Engine.Native.SendMessage("Nobody", "Ping");
        Assert.Empty(r.Got);                           // nothing is delivered inside a frame
        t.Frame();
        Assert.Equal(new[] { "closed:x", "ping" }, r.Got);
        Assert.Equal(0, t.Engine.Native.QueuedCount);
    }

    [Fact]
    public void Localisation_falls_back_to_english_and_tells_a_change_of_language()
    {
        var l = new Localization();
        l.AddTableJson("en", """{"play":"Play","quit":"Quit"}""");
        l.AddTableJson("fr", """{"play":"Jouer"}""");
        int changes = 0;
        l.LanguageChanged += () => changes++;
        // The French table has only "play", so "quit" comes from the English one, and "nope",
        // which is in neither, comes back as the key itself.
        l.CurrentLanguage = "fr";
        Assert.Equal("Jouer", l.Get("play"));
        Assert.Equal("Quit", l.Get("quit"));
        Assert.Equal("nope", l.Get("nope"));
        l.CurrentLanguage = "xx";                     // unknown: English
        Assert.Equal("en", l.CurrentLanguage);
        // One change is the move to French and the other is the return to English that the unknown
        // "xx" caused.
        Assert.Equal(2, changes);
    }

    [Fact]
    public void Localisation_table_reads_escapes_and_duplicates_and_refuses_what_is_no_table()
    {
        var l = new Localization();
        // The raw string leaves the backslashes to the JSON reader, so its own unescaping is
        // tested. The key "b" appears twice and the later value wins.
        l.AddTableJson("el", """{"a":"\u0391\"\n","b":"x","b":"y"}""");
        l.CurrentLanguage = "el";
        Assert.Equal("\u0391\"\n", l.Get("a"));
        Assert.Equal("y", l.Get("b"));
        // In order: an array, a number as value, a second object after the first, a missing
        // closing brace, a bare string, a null value, and half a surrogate pair in a value and
        // then in a key.
        foreach (var bad in new[] { "[]", "{\"a\":1}", "{\"a\":\"x\"} {}", "{\"a\":\"x\"", "\"a\"", "{\"a\":null}", "{\"a\":\"\\ud800\"}", "{\"\\udc00\":\"x\"}" })
            Assert.ThrowsAny<System.Text.Json.JsonException>(() => l.AddTableJson("de", bad));
        // A lone null is valid JSON, so the parser accepts it and the refusal comes as a
        // FormatException instead.
        Assert.Throws<FormatException>(() => l.AddTableJson("de", "null"));
        // No refused table may leave a language behind, not even one whose first entries were
        // readable.
        Assert.False(l.Has("de"));
    }

    [Theory]
    [InlineData("https://example.org/terms", true)]
    [InlineData("http://127.0.0.1:5080/privacy.html", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("; rm -rf /", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened(string url, bool opened)
    {
        var app = new AppInfo();
        Assert.Equal(opened, app.OpenUrl(url));
        // An accepted address is recorded once; a refused one leaves no entry as well as returning
        // false.
        Assert.Equal(opened ? 1 : 0, app.OpenedUrls.Count);
    }

    [Fact]
    public void A_page_that_cannot_be_opened_is_logged_with_its_address()
    {
        var log = new StringWriter();
        // The command names a program that does not exist, so the address passes the check and the
        // launch itself fails.
        var app = new AppInfo { LaunchBrowser = true, BrowserCommand = "tumble-no-such-browser-opener", Log = log };
        Assert.False(app.OpenUrl("https://example.org/terms?x=1"));
        var lines = log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("could not be opened", lines[0]);
        Assert.Contains("https://example.org/terms?x=1", lines[0]);
    }

    [Fact]
    public void A_puff_plays_and_then_hides_its_object()
    {
        using var t = new TestEngine();
        var go = new GameObject("puff");
        var p = go.AddComponent<UIParticle>();
        Assert.True(p.IsPlaying);
        // Thirty frames are one second of game time, by which the puff has ended and switched its
        // own object off.
        t.Frame(30);
        Assert.False(p.IsPlaying);
        Assert.False(go.ActiveSelf);
        go.SetActive(true);                          // shown again: plays again
        Assert.True(p.IsPlaying);
    }

    [Fact]
    public void The_recording_audio_backend_plays_a_clip_for_its_length_of_game_time()
    {
        using var t = new TestEngine();
        var rec = (RecordingAudioBackend)t.Engine.Audio;
        var src = new GameObject("a").AddComponent<AudioSource>();
        // Lengths are in seconds: 0.1 is three frames, 0.2 is six and the loop's 0.05 is one and a
        // half, so the checks after three, five and seven frames fall on either side of each end.
        src.Clip = new AudioClip("pop", 0.1f);
        Assert.False(src.IsPlaying);                 // never plays on creation
        src.Volume = 0.4f;
        src.Play();
        var longer = new GameObject("b").AddComponent<AudioSource>();
        longer.Clip = new AudioClip("chime", 0.2f);
        longer.Play();
        var loop = new GameObject("c").AddComponent<AudioSource>();
        loop.Clip = new AudioClip("music", 0.05f);
        loop.Loop = true;
        loop.Play();
        Assert.True(src.IsPlaying);
        t.Frame(3);
        Assert.False(src.IsPlaying);
        t.Frame(2);
        Assert.True(longer.IsPlaying);               // each clip keeps its own time
        t.Frame(2);
        Assert.False(longer.IsPlaying);
        Assert.True(loop.IsPlaying);                 // a loop plays until stopped
        loop.Stop();
        Assert.False(loop.IsPlaying);
        src.Play();                                  // played again: its whole length again
        t.Frame(2);
        Assert.True(src.IsPlaying);
        t.Frame();
        Assert.False(src.IsPlaying);
        // The log gains one entry for each Play, not for each round of a loop: "music" has gone
        // round several times and is listed once.
        Assert.Equal(new[] { "pop", "chime", "music", "pop" }, rec.Log.Select(p => p.Clip));
        Assert.Equal(0.4f, rec.Log[0].Volume);
    }

    [Fact]
    public void The_layout_group_places_active_children_side_by_side_centred()
    {
        using var t = new TestEngine();
        var row = new GameObject("row").Transform;
        row.SizeDelta = new(500, 100);
        var group = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 10;
        RectTransform Child(string n) { var c = new GameObject(n, row).Transform; c.SizeDelta = new(100, 100); return c; }
        var a = Child("a"); var b = Child("b"); var hidden = Child("h"); var c = Child("c");
        // The hidden child sits between b and c in the hierarchy, so counting it would leave a gap
        // there and shift the whole row.
        hidden.GameObject.SetActive(false);
        t.Frame();
        // Three widths of 100 and two gaps of 10 make 320, so the row starts at -160 and the first
        // centre is at -160 + 50 = -110.
        Assert.Equal(new[] { -110f, 0f, 110f }, new[] { a, b, c }.Select(x => MathF.Round(x.LocalPosition.X, 3)));
    }
}
