/*
 * Pins down the order in which the engine calls behaviours and resumes coroutines within a frame.
 * Behaviours write what they hear into a shared list, and the tests compare that list with the
 * exact sequence expected. Sequencer covers updates against coroutines, while Spawner and Shower
 * change the scene from inside a frame to show what takes effect at once and what waits for the
 * next one. Objects built directly get their Log after AddComponent, so calls made during
 * AddComponent are not recorded; those built through a Template are filled before Awake.
 */
using System.Collections;
using Tumble.Platform;

namespace Tumble.Platform.Tests.Core;

public class FrameOrderTests
{
    private sealed class Sequencer : Behaviour
    {
        /// <summary>
        /// Filled by the test after AddComponent. Its first use is in Start, which waits for a
        /// frame, so the null is not met as long as the test sets it before stepping.
        /// </summary>
        public List<string> Log = null!;
        public string Tag = "";
        /// <summary>
        /// StartCoroutine runs the iterator to its first yield before it returns, so seq0 is logged
        /// within Start and ahead of the updates of that frame.
        /// </summary>
        protected override void Start() => StartCoroutine(Run());
        protected override void Update() => Log.Add($"{Tag}.Update@{Time.FrameCount}");
        private IEnumerator Run()
        {
            Log.Add($"{Tag}.seq0@{Time.FrameCount}");
            yield return null;
            Log.Add($"{Tag}.seq1@{Time.FrameCount}");
            yield return null;
            Log.Add($"{Tag}.seq2@{Time.FrameCount}");
        }
    }

    [Fact]
    public void Updates_run_in_creation_order_then_sequences_in_start_order()
    {
        using var t = new TestEngine();
        // Creation order is what decides here: a is made first, so its Start, its Update and its
        // sequence come before those of b.
        var a = new GameObject("a").AddComponent<Sequencer>(); a.Log = t.Log; a.Tag = "a";
        var b = new GameObject("b").AddComponent<Sequencer>(); b.Log = t.Log; b.Tag = "b";
        t.Frame(3);
        Assert.Equal(new[]
        {
            // frame 1: starts (which run each sequence to its first wait), then updates
            "a.seq0@1", "b.seq0@1", "a.Update@1", "b.Update@1",
            // frame 2: updates first, then sequences resume in the order they were started
            "a.Update@2", "b.Update@2", "a.seq1@2", "b.seq1@2",
            "a.Update@3", "b.Update@3", "a.seq2@3", "b.seq2@3",
        }, t.Log);
    }

    [Fact]
    public void A_started_sequence_runs_at_once_up_to_its_first_wait()
    {
        using var t = new TestEngine();
        var host = new GameObject("host").AddComponent<Probe>(); host.Log = t.Log; host.Tag = "h";
        int steps = 0;
        IEnumerator Seq() { steps++; yield return null; steps++; }
        host.StartCoroutine(Seq());
        // Checked before any frame is stepped: the first count must come from StartCoroutine
        // itself, the second from the frame that follows.
        Assert.Equal(1, steps);
        t.Frame();
        Assert.Equal(2, steps);
    }

    [Fact]
    public void Behaviours_created_during_an_update_start_on_the_next_frame_after_their_awake()
    {
        using var t = new TestEngine();
        var spawner = new GameObject("spawner").AddComponent<Spawner>();
        spawner.Log = t.Log;
        t.Frame();
        // The child is created in the middle of the update pass. It hears Awake and OnEnable at
        // once but neither Start nor Update in this frame.
        Assert.Equal(new[] { "spawner.Update", "child.Awake", "child.OnEnable" }, t.Log);
        t.Log.Clear();
        t.Frame();
        // On the next frame Start comes before the updates, so child.Start stands ahead of
        // spawner.Update although the spawner is older.
        Assert.Equal(new[] { "child.Start", "spawner.Update", "child.Update" }, t.Log);
    }

    private sealed class Spawner : Behaviour
    {
        public List<string> Log = null!;
        /// <summary>
        /// Keeps the spawner to one child; without it the second frame would create another and add
        /// its Awake and OnEnable to the log.
        /// </summary>
        private bool _done;
        protected override void Update()
        {
            Log.Add("spawner.Update");
            if (_done) return;
            _done = true;
            var log = Log;
            Instantiate(new Template("child", parent =>
            {
                var go = new GameObject("child", parent);
                var p = go.AddComponent<Probe>();
                p.Log = log; p.Tag = "child";
                return go;
            }));
        }
    }

    [Fact]
    public void Template_copies_hear_awake_only_after_the_builder_filled_their_fields()
    {
        using var t = new TestEngine();
        var log = new List<string>();
        // The builder sets Log and Tag after AddComponent, yet p.Awake and c.Awake are expected in
        // the log. That can only happen if Awake is held back until the builder has returned.
        var template = new Template("probe", parent =>
        {
            var root = new GameObject("root", parent);
            var p = root.AddComponent<Probe>();
            p.Log = log; // an editor value: set before the object is created
            p.Tag = "p";
            var child = new GameObject("kid", root.Transform);
            var c = child.AddComponent<Probe>();
            c.Log = log; c.Tag = "c";
            return root;
        });
        var canvas = new GameObject("canvas");
        var copy = EngineObject.Instantiate(template, canvas.Transform);
        Assert.Same(canvas.Transform, copy.Transform.Parent);
        // The parent hears both Awake and OnEnable before its child hears either; it is not all
        // the Awakes first.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable" }, log);
        t.Frame();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable", "p.Start", "c.Start", "p.Update", "c.Update" }, log);
    }

    [Fact]
    public void Hidden_objects_get_no_ticks_and_are_created_when_first_shown()
    {
        using var t = new TestEngine();
        var template = new Template("hidden", parent =>
        {
            var go = new GameObject("hidden", parent);
            // Hidden before the component is added, so Awake is put off as well, and the log stays
            // empty through two frames.
            go.SetActive(false);
            var p = go.AddComponent<Probe>(); p.Log = t.Log; p.Tag = "p";
            return go;
        });
        var go = EngineObject.Instantiate(template);
        t.Frame(2);
        Assert.Empty(t.Log);
        go.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, t.Log);
        t.Frame();
        go.SetActive(false);
        // No frame is stepped after hiding, so OnDisable must be heard inside SetActive(false).
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.OnDisable" }, t.Log);
    }

    /// <summary>Ways a behaviour that waited through some frames becomes startable; each starts it on the next frame.</summary>
    public static TheoryData<string> Activations => new() { "parent shown", "enabled", "moved under a shown parent", "shown by a later start" };

    [Theory]
    [MemberData(nameof(Activations))]
    public void A_behaviour_that_waited_starts_on_the_frame_after_it_became_startable(string how)
    {
        using var t = new TestEngine();
        var shown = new GameObject("shown");
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        // Every case but "parent shown" builds the object under the shown parent, and the lines
        // below then hold it back: by disabling the behaviour, moving it under the hidden parent,
        // or hiding the object itself.
        var go = new GameObject("waiting", how == "parent shown" ? hidden.Transform : shown.Transform);
        var p = go.AddComponent<Probe>();
        p.Log = t.Log; p.Tag = "p";
        if (how == "enabled") p.Enabled = false;
        if (how == "moved under a shown parent") go.Transform.SetParent(hidden.Transform, false);
        if (how == "shown by a later start") go.SetActive(false);
        t.Frame(3);
        Assert.DoesNotContain("p.Start", t.Log);

        switch (how)
        {
            case "parent shown": hidden.SetActive(true); break;
            case "enabled": p.Enabled = true; break;
            case "moved under a shown parent": go.Transform.SetParent(shown.Transform, false); break;
            // Made after the waiting one, so its start shows it during the pass, past its place in it.
            case "shown by a later start": new GameObject("shower").AddComponent<Shower>().Target = go; t.Frame(); break;
        }
        // Clearing here makes the check strict. Had p started too early, in the frame where Shower
        // shows it, its Start would be wiped out and the search below would find none.
        t.Log.Clear();
        t.Frame();
        Assert.Equal("p.Start", t.Log.FirstOrDefault(e => e.EndsWith(".Start", StringComparison.Ordinal)));
        Assert.Contains("p.Update", t.Log);
    }

    private sealed class Shower : Behaviour
    {
        public GameObject Target = null!;
        protected override void Start() => Target.SetActive(true);
    }
}
