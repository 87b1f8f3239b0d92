using System.Collections;
using System.Numerics;
using Tumble.Platform;

namespace Tumble.Game;

/// <summary>
/// The entrance of the lives, rewarded-video and start-level popups: the backdrop darkens to half
/// while the panel pops in along its curve, in half a second unless the popup asks otherwise.
/// </summary>
internal static class PopupEntrance
{
    /// <summary>
    /// Calls <paramref name="pose"/> each frame with the progress from 0, and last with exactly 1;
    /// the progress moves by <paramref name="rate"/> a second.
    /// </summary>
    public static IEnumerator Play(Action<float> pose, float rate = 2)
    {
        yield return Tween.Run(rate, pose, TweenStep.BeforeYield);
        pose(1);
    }

    /// <summary>
    /// Poses the popup at progress <paramref name="t"/>; at 1 the panel stands at its full size
    /// whatever the curve ends on. Under less motion the panel is at full size from the start and
    /// only the backdrop fades in.
    /// </summary>
    public static void Pose(Image? backdrop, RectTransform? panel, Vector2 one, AnimationCurve? curve, float t)
    {
        float opacity = t >= 1 ? 0.5f : 0.5f * t;
        float scale = t >= 1 || AccessOptions.LessMotion ? 1 : curve?.Evaluate(t) ?? t;
        if (backdrop != null) backdrop.Color = new Color(0, 0, 0, opacity);
        if (panel != null) panel.LocalScale = one * scale;
    }
}
