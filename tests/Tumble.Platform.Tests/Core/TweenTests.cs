using System.Collections;
using Tumble.Platform;

namespace Tumble.Platform.Tests.Core;

public class TweenTests
{
    private sealed class Host : Behaviour { }

    /// <summary>(frame, t) of every pose, and the frame in which the sequence went on after the tween.</summary>
    private static (List<(int frame, float t)> poses, int after) Play(float rate, TweenStep step, Func<bool>? keepGoing = null, Action? eachFrame = null)
    {
        using var engine = new TestEngine();
        var poses = new List<(int, float)>();
        int after = -1;
        IEnumerator Seq()
        {
            yield return Tween.Run(rate, t => { poses.Add((Time.FrameCount, t)); eachFrame?.Invoke(); }, step, keepGoing);
            after = Time.FrameCount;
        }
        // Started between frames, as a press or an update starts one: the frame time is set.
        engine.Frame(1);
        new GameObject("host").AddComponent<Host>().StartCoroutine(Seq());
        engine.Frame(40);
        return (poses, after);
    }

    [Theory]
    // A rate of 3 a second at 30 frames a second: ten poses, the first at once, and the sequence
    // goes on in the frame after the last pose, whichever way the progress is added.
    [InlineData(TweenStep.AfterYield)]
    [InlineData(TweenStep.BeforeYield)]
    public void A_tween_poses_once_a_frame_from_zero_until_its_progress_reaches_one(TweenStep step)
    {
        var (poses, after) = Play(3, step);
        Assert.Equal(10, poses.Count);
        Assert.Equal(0, poses[0].t);
        Assert.Equal(Enumerable.Range(poses[0].frame, 10), poses.Select(p => p.frame));
        Assert.All(poses.Zip(poses.Skip(1)), p => Assert.Equal(0.1f, p.Second.t - p.First.t, 4));
        Assert.Equal(poses[^1].frame + 1, after);
    }

    [Fact]
    public void A_tween_whose_condition_fails_stops_before_its_next_pose_and_costs_no_frame_when_it_never_held()
    {
        int n = 0;
        var (poses, _) = Play(1, TweenStep.AfterYield, keepGoing: () => n < 4, eachFrame: () => n++);
        Assert.Equal(4, poses.Count);

        var (none, after) = Play(1, TweenStep.AfterYield, keepGoing: () => false);
        Assert.Empty(none);
        Assert.Equal(1, after);
    }

    [Fact]
    public void A_curve_tween_poses_the_curve_s_value()
    {
        using var engine = new TestEngine();
        var values = new List<float>();
        var curve = AnimationCurve.Linear(0, 10, 1, 20);
        IEnumerator Seq() { yield return Tween.Run(7.5f, curve, v => values.Add(v)); }
        new GameObject("host").AddComponent<Host>().StartCoroutine(Seq());
        engine.Frame(10);
        Assert.Equal(new[] { 10f, 12.5f, 15f, 17.5f }, values.Select(v => MathF.Round(v, 3)));
    }
}
