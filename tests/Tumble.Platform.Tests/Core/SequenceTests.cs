/*
 * Runs coroutines on a TestEngine one frame at a time and checks in which frame each step happens
 * and what ends a sequence. Each test makes the engine first, hangs its iterators on a Host
 * component, and moves time on only through t.Frame. StartCoroutine runs an iterator up to its
 * first real wait at once, so a per-frame counter already stands at one before any frame has run.
 */
using System.Collections;
using Tumble.Platform;

namespace Tumble.Platform.Tests.Core;

public class SequenceTests
{
    private sealed class Host : Behaviour { }

    private static Host NewHost() => new GameObject("host").AddComponent<Host>();

    [Theory]
    [InlineData(1f, 30)]      // thirty frames of 1/30 s make one second, despite float sums
    [InlineData(0.5f, 15)]
    [InlineData(0.05f, 2)]    // 1.5 frames: resumes in the first frame whose times add up to it
    [InlineData(0f, 1)]       // a zero wait still lasts until the next frame
    [InlineData(2.3f, 69)]
    public void A_seconds_wait_resumes_in_the_first_frame_whose_frame_times_add_up(float seconds, int frames)
    {
        using var t = new TestEngine();
        int resumedAt = -1;
        IEnumerator Seq() { int start = Time.FrameCount; yield return new WaitForSeconds(seconds); resumedAt = Time.FrameCount - start; }
        NewHost().StartCoroutine(Seq());
        // Two frames more than expected, so a wait that ends late fails with its real frame number
        // instead of the initial -1.
        t.Frame(frames + 2);
        Assert.Equal(frames, resumedAt);
    }

    [Fact]
    public void A_seconds_wait_started_inside_a_frame_does_not_count_that_frame()
    {
        using var t = new TestEngine();
        var frames = new List<int>();
        IEnumerator Seq()
        {
            yield return null;                       // now inside frame 1's sequence step
            frames.Add(Time.FrameCount);
            // The wait is one frame long and starts in frame 1; the time of frame 2 alone
            // completes it, hence 1 and then 2.
            yield return new WaitForSeconds(1f / 30f);
            frames.Add(Time.FrameCount);
        }
        NewHost().StartCoroutine(Seq());
        t.Frame(4);
        Assert.Equal(new[] { 1, 2 }, frames);
    }

    [Fact]
    public void Conditions_nested_sequences_and_handles_wait_as_expected()
    {
        using var t = new TestEngine();
        var host = NewHost();
        bool open = false;
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner0"); yield return null; log.Add("inner1"); }
        IEnumerator Outer()
        {
            yield return new WaitUntil(() => true);  // already true: no frame lost
            log.Add($"after-true@{Time.FrameCount}");
            yield return new WaitUntil(() => open);
            log.Add($"opened@{Time.FrameCount}");
            yield return Inner();                    // runs in place
            log.Add($"after-inner@{Time.FrameCount}");
        }
        IEnumerator Waiter(Coroutine other) { yield return other; log.Add($"other-done@{Time.FrameCount}"); }
        // By the time the handle is returned, the outer sequence has passed the true condition and
        // is waiting on open.
        var outer = host.StartCoroutine(Outer());
        host.StartCoroutine(Waiter(outer));
        Assert.Equal(new[] { "after-true@0" }, log);
        t.Frame(2);
        // Set between frames 2 and 3, so frame 3 logs opened and inner0 together. The yield in
        // Inner costs one frame, and frame 4 then finishes Inner, Outer and the waiter on Outer's
        // handle.
        open = true;
        t.Frame(3);
        Assert.Equal(new[] { "after-true@0", "opened@3", "inner0", "inner1", "after-inner@4", "other-done@4" }, log);
    }

    [Fact]
    public void Stopping_destroying_or_hiding_the_owner_ends_its_sequences()
    {
        using var t = new TestEngine();
        int a = 0, b = 0, c = 0;
        IEnumerator Count(Action tick) { while (true) { tick(); yield return null; } }
        var h1 = NewHost(); var h2 = NewHost(); var h3 = NewHost();
        var s1 = h1.StartCoroutine(Count(() => a++));
        h2.StartCoroutine(Count(() => b++));
        h3.StartCoroutine(Count(() => c++));
        // After these frames each counter stands at 3: one step at the start and one in each of
        // the two frames.
        t.Frame(2);
        h1.StopCoroutine(s1);
        EngineObject.Destroy(h2.GameObject);
        h3.GameObject.SetActive(false);
        t.Frame(3);
        Assert.Equal((3, 4, 3), (a, b, c)); // b ran once more: the destroy took effect at the end of the frame
        Assert.True(s1.IsDone);
    }

    [Fact]
    public void Sequences_end_with_their_scene()
    {
        using var t = new TestEngine();
        int ticks = 0;
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        t.Engine.Scenes.Register("A", _ => NewHost().StartCoroutine(Count()));
        t.Engine.Scenes.Register("B", _ => { });
        t.Engine.Scenes.LoadSceneNow("A");
        t.Frame(2);
        // The request leaves scene A running for one more frame, so ticks goes from 3 to 4 and
        // then stops.
        t.Engine.Scenes.LoadScene("B");
        t.Frame(3);
        Assert.Equal(4, ticks); // the first step, the two frames, and the frame of the load request
    }

    [Fact]
    public void An_exception_in_a_sequence_reaches_the_handler_and_ends_only_that_sequence()
    {
        using var t = new TestEngine();
        var errors = new List<string>();
        t.Engine.ExceptionHandler = (e, _) => errors.Add(e.Message);
        int other = 0;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        IEnumerator Good() { while (true) { other++; yield return null; } }
        var host = NewHost();
        var bad = host.StartCoroutine(Bad());
        host.StartCoroutine(Good());
        // Bad reaches its first yield at the start and throws in frame 1. Good steps once at the
        // start and once in each of three frames, making 4.
        t.Frame(3);
        Assert.Equal(new[] { "boom" }, errors);
        Assert.True(bad.IsDone);
        Assert.Equal(4, other);
    }
}
