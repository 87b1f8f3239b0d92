namespace Tumble.Platform;

/// <summary>
/// Something a sequence can yield to wait on. The engine asks <see cref="KeepWaiting"/> once per
/// frame, in the sequence-resume step, and resumes the sequence in the first frame it reads false.
/// </summary>
public abstract class CustomYieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>Waits the given seconds of game time (the sum of frame times since the wait began).</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Waits until the condition reads true; the condition is checked once per frame.</summary>
public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    public override bool KeepWaiting => !_condition();
}

/// <summary>Waits while the condition reads true.</summary>
public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition;
    public override bool KeepWaiting => _condition();
}
