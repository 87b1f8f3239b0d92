/*
 * Checks the time an engine reports through SecondsUntilDue and that waiting sequences resume when
 * that time has passed. The tests start iterators as coroutines on an empty Host, step the engine,
 * and compare the reported seconds, a resume count or frame numbers. An engine must be current
 * with a scene loaded before NewHost is called: TestEngine sees to that, and the one test that
 * needs steps of differing length does it by hand and clears the engine in a finally block.
 */
using System.Collections;
using Tumble.Platform;

namespace Tumble.Platform.Tests.Core;

/// <summary>How long a still game can be left without a step: what the window sleeps on.</summary>
public class DueTimeTests
{
    /// <summary>
    /// Has no Update and asks for no wake time, so what the engine reports as due comes from the
    /// coroutines started on it.
    /// </summary>
    private sealed class Host : Behaviour { }

    private sealed class Ticker : Behaviour
    {
        public float WakeAfter = float.PositiveInfinity;
        /// <summary>
        /// The request is renewed in each Update and counts from that frame. After two frames 0.3
        /// is therefore still 0.3, where a single request made before them would have shrunk to
        /// about 0.23.
        /// </summary>
        protected override void Update() => Engine.Current.WakeIn(WakeAfter);
    }

    private static Host NewHost() => new GameObject("host").AddComponent<Host>();

    private static IEnumerator WaitSeconds(float s) { yield return new WaitForSeconds(s); }
    private static IEnumerator EveryFrame() { while (true) yield return null; }
    private static IEnumerator Until(Func<bool> c) { yield return new WaitUntil(c); }
    private static IEnumerator SecondsOrUntil(float s, Func<bool> stop) { yield return new WaitForSecondsOrUntil(s, stop); }

    /// <summary>
    /// Two frames of 1/30 s take 0.067 s off a wait: 1.5 leaves 1.433, 0.5 leaves 0.433 and 1
    /// leaves 0.933. The nearest wait decides, and anything that must be looked at each frame, such
    /// as a null yield or a condition, brings the answer down to 0.
    /// </summary>
    public static TheoryData<string, float, float> Cases => new()
    {
        // what runs, the least and the most seconds due after two frames
        { "nothing", float.PositiveInfinity, float.PositiveInfinity },
        { "a seconds wait", 1.43f, 1.44f },
        { "two seconds waits", 0.43f, 0.44f },
        { "a seconds wait and a frame wait", 0, 0 },
        { "a condition", 0, 0 },
        { "seconds or until", 0.93f, 0.94f },
        { "a behaviour's own clock", 0.3f, 0.3f },
        { "a sequence waiting for another", 1.43f, 1.44f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_step_tells_how_long_nothing_is_due(string what, float least, float most)
    {
        using var t = new TestEngine();
        var host = NewHost();
        // "nothing" has no case here on purpose of its row: the host stays idle and the answer
        // must be infinity.
        switch (what)
        {
            case "a seconds wait": host.StartCoroutine(WaitSeconds(1.5f)); break;
            case "two seconds waits": host.StartCoroutine(WaitSeconds(1.5f)); host.StartCoroutine(WaitSeconds(0.5f)); break;
            case "a seconds wait and a frame wait": host.StartCoroutine(WaitSeconds(1.5f)); host.StartCoroutine(EveryFrame()); break;
            case "a condition": host.StartCoroutine(Until(() => false)); break;
            case "seconds or until": host.StartCoroutine(SecondsOrUntil(1f, () => false)); break;
            case "a behaviour's own clock": new GameObject("ticker").AddComponent<Ticker>().WakeAfter = 0.3f; break;
            case "a sequence waiting for another":
                var other = host.StartCoroutine(WaitSeconds(1.5f));
                // Follow has no time of its own, so the 1.43 s must come from the sequence it
                // waits for.
                IEnumerator Follow() { yield return other; }
                host.StartCoroutine(Follow());
                break;
        }
        t.Frame(2);
        Assert.InRange(t.Engine.SecondsUntilDue(), least, most);
    }

    [Fact]
    public void One_step_as_long_as_the_due_time_resumes_what_was_due_and_no_sooner()
    {
        // No FixedFrameTime is set here, unlike in TestEngine, because the length passed to Step
        // varies.
        var engine = new Engine(new EngineOptions { Seed = 1 });
        engine.MakeCurrent();
        try
        {
            engine.Scenes.Register("Empty", _ => { });
            engine.Scenes.LoadSceneNow("Empty");
            int resumed = 0;
            IEnumerator Tick() { while (true) { yield return new WaitForSeconds(1f); resumed++; } }
            NewHost().StartCoroutine(Tick());
            engine.Step(1f / 30);
            float due = engine.SecondsUntilDue();
            // About 0.967 s are due after the first step. Nine tenths of that must resume nothing,
            // and the next step, as long as what is left, must resume the sequence exactly once.
            engine.Step(due * 0.9f);
            Assert.Equal(0, resumed);
            engine.Step(engine.SecondsUntilDue());
            Assert.Equal(1, resumed);
            Assert.InRange(engine.SecondsUntilDue(), 0.999f, 1f);
        }
        finally { Engine.ClearCurrent(); }
    }

    [Fact]
    public void Seconds_or_until_ends_in_the_first_frame_its_condition_holds_else_when_the_seconds_are_up()
    {
        using var t = new TestEngine();
        bool stop = false;
        var ended = new List<int>();
        IEnumerator Seq() { yield return new WaitForSecondsOrUntil(1f, () => stop); ended.Add(Time.FrameCount); }
        var host = NewHost();
        host.StartCoroutine(Seq());
        t.Frame(5);
        stop = true;
        t.Frame(1);
        stop = false;
        // Started at frame 6 with the condition false, this one runs its full second: 30 frames,
        // ending at 36. The 40 frames bring the count to 46, where the third sequence ends inside
        // StartCoroutine.
        host.StartCoroutine(Seq());
        t.Frame(40);
        stop = true;
        host.StartCoroutine(Seq());
        // A condition that holds already costs no frame.
        Assert.Equal(new[] { 6, 36, 46 }, ended);
    }
}
