using System.Collections;

namespace Tumble.Platform;

/// <summary>When a frame's progress is added to a <see cref="Tween"/>: after the frame's wait, or before it.</summary>
/// <remarks>
/// With a fixed frame time both give the same poses in the same frames; they differ in which
/// frame's time moves the progress (the one just waited, or the one just posed), so a sequence
/// keeps the order it was written with and its frame counts stay as they are.
/// </remarks>
public enum TweenStep { AfterYield, BeforeYield }

/// <summary>
/// The animation loop the game writes everywhere, once: a progress t from 0 that grows by a rate
/// per second of game time, a pose for every frame while t &lt; 1, one frame between poses. It is a
/// nested sequence (<c>yield return Tween.Run(...)</c>), so it costs no frame to enter or leave.
/// </summary>
public static class Tween
{
    /// <summary>
    /// Calls <paramref name="pose"/> with t each frame while t &lt; 1 and, when given,
    /// <paramref name="keepGoing"/> holds (asked before each pose); t moves by
    /// <paramref name="rate"/> × frame time, added as <paramref name="step"/> says. No last pose
    /// at 1 follows: the caller sets the end it wants.
    /// </summary>
    public static IEnumerator Run(float rate, Action<float> pose, TweenStep step = TweenStep.AfterYield, Func<bool>? keepGoing = null)
    {
        float t = 0;
        while (t < 1 && (keepGoing == null || keepGoing()))
        {
            pose(t);
            if (step == TweenStep.BeforeYield)
            {
                t += rate * Time.DeltaTime;
                yield return null;
            }
            else
            {
                yield return null;
                t += rate * Time.DeltaTime;
            }
        }
    }

    /// <summary>As <see cref="Run(float, Action{float}, TweenStep, Func{bool}?)"/>, with the pose given the curve's value at t.</summary>
    public static IEnumerator Run(float rate, AnimationCurve curve, Action<float> pose, TweenStep step = TweenStep.AfterYield, Func<bool>? keepGoing = null) =>
        Run(rate, t => pose(curve.Evaluate(t)), step, keepGoing);
}
