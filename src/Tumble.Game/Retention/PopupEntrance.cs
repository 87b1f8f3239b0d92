using System.Collections;
using System.Numerics;
using Tumble.Platform;

namespace Tumble.Game;

/// <summary>
/// The entrance shared by the lives and rewarded-video popups: over half a second the backdrop
/// darkens to half while the panel pops in along its curve.
/// </summary>
internal static class PopupEntrance
{
    /// <summary>Calls <paramref name="pose"/> each frame with the progress from 0, and last with exactly 1.</summary>
    public static IEnumerator Play(Action<float> pose)
    {
        float t = 0;
        while (t < 1)
        {
            pose(t);
            t += 2 * Time.DeltaTime;
            yield return null;
        }
        pose(1);
    }

    /// <summary>Poses the popup at progress <paramref name="t"/>; at 1 the panel stands at its full size whatever the curve ends on.</summary>
    public static void Pose(Image? backdrop, RectTransform? panel, Vector2 one, AnimationCurve? curve, float t)
    {
        float opacity = t >= 1 ? 0.5f : 0.5f * t;
        float scale = t >= 1 ? 1 : curve?.Evaluate(t) ?? t;
        if (backdrop != null) backdrop.Color = new Color(0, 0, 0, opacity);
        if (panel != null) panel.LocalScale = one * scale;
    }
}
