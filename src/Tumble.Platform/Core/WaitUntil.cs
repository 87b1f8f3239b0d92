namespace Tumble.Platform;

/// <summary>Waits until the condition reads true; the condition is checked once per frame.</summary>
public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    public override bool KeepWaiting => !_condition();
}
