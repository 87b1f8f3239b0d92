using Tumble.Platform;

namespace Tumble.Game.Scenes;

/// <summary>The easing curves of the board, shaped once here and shared by every scene that needs them.</summary>
public static class Curves
{
    /// <summary>Pop-in scale: grows past full size, then settles back to 1.</summary>
    public static AnimationCurve Bloop() => new(
        new Keyframe(0f, 0f, 0f, 3.2f),
        new Keyframe(0.6f, 1.12f, 0f, 0f),
        new Keyframe(0.82f, 0.97f, 0f, 0f),
        new Keyframe(1f, 1f, 0f, 0f));

    /// <summary>A wiggle that starts and ends at rest: rotation of a popping piece, offset of a hinted one.</summary>
    public static AnimationCurve Shake() => new(
        new Keyframe(0f, 0f, 0f, 6f),
        new Keyframe(0.18f, 1f, 0f, 0f),
        new Keyframe(0.42f, -0.8f, 0f, 0f),
        new Keyframe(0.66f, 0.45f, 0f, 0f),
        new Keyframe(0.86f, -0.15f, 0f, 0f),
        new Keyframe(1f, 0f, 0f, 0f));

    /// <summary>Popup entrance: a quick swell past full size.</summary>
    public static AnimationCurve BloopPopup() => new(
        new Keyframe(0f, 0f, 0f, 3.5f),
        new Keyframe(0.7f, 1.08f, 0f, 0f),
        new Keyframe(1f, 1f, 0f, 0f));

    /// <summary>Eased progress from 0 to 1 that slows into its end.</summary>
    public static AnimationCurve SmoothEnd() => new(
        new Keyframe(0f, 0f, 0f, 2.2f),
        new Keyframe(1f, 1f, 0f, 0f));

    /// <summary>Landing bump: down and back up over [0, 1].</summary>
    public static AnimationCurve Bump() => new(
        new Keyframe(0f, 0f, 0f, 4f),
        new Keyframe(0.35f, 1f, 0f, 0f),
        new Keyframe(1f, 0f, 0f, 0f));

    /// <summary>Squash and stretch that settles; it starts and ends at 0, so it can loop.</summary>
    public static AnimationCurve Wobble() => new(
        new Keyframe(0f, 0f, 0f, 8f),
        new Keyframe(0.15f, 1f, 0f, 0f),
        new Keyframe(0.4f, -0.6f, 0f, 0f),
        new Keyframe(0.65f, 0.3f, 0f, 0f),
        new Keyframe(1f, 0f, 0f, 0f));

    /// <summary>No movement at all: stands in for the shakes and wobbles when the player asks for less motion.</summary>
    public static AnimationCurve Still() => new(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(1f, 0f, 0f, 0f));

    /// <summary>Full size from the first frame: stands in for the pop-ins under less motion, so what would swell in is there at once.</summary>
    public static AnimationCurve AtFull() => new(new Keyframe(0f, 1f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));

    /// <summary>
    /// The scale a pop-in reads: <paramref name="usual"/>, or full size at once when the player asks
    /// for less motion (a backdrop still fades in behind it).
    /// </summary>
    public static AnimationCurve PopIn(AnimationCurve usual) => AccessOptions.LessMotion ? AtFull() : usual;

    /// <summary>An idle loop's curve (a bob, a pulse): <paramref name="usual"/>, or at rest under less motion.</summary>
    public static AnimationCurve Idle(AnimationCurve usual) => AccessOptions.LessMotion ? Still() : usual;

    /// <summary>A gentle swell and return over [0, 1]: starts and ends at 0, so it loops without a jump.</summary>
    public static AnimationCurve Wave() => new(
        new Keyframe(0f, 0f, 0f, 0f),
        new Keyframe(0.5f, 1f, 0f, 0f),
        new Keyframe(1f, 0f, 0f, 0f));

    /// <summary>
    /// Progress of a flight to a goal counter: a slow start that accelerates into the counter. It
    /// arrives a little before the end, as the last frames of a flight step past t = 0.95.
    /// </summary>
    public static AnimationCurve GoingToTarget() => new(
        new Keyframe(0f, 0f, 0f, -0.15f),
        new Keyframe(0.25f, -0.02f, 0f, 0.4f),
        new Keyframe(0.93f, 1f, 2.4f, 0f));

    /// <summary>The flight to a goal counter under less motion: it speeds into the counter without first drawing back.</summary>
    public static AnimationCurve GoingToTargetDirect() => new(
        new Keyframe(0f, 0f, 0f, 0f),
        new Keyframe(0.93f, 1f, 2.4f, 0f));
}
