namespace Tumble.Platform;

/// <summary>
/// Something a sequence can yield to wait on. The engine asks <see cref="KeepWaiting"/> once per
/// frame, in the sequence-resume step, and resumes the sequence in the first frame it reads false.
/// </summary>
public abstract class CustomYieldInstruction
{
    public abstract bool KeepWaiting { get; }
}
