using System.Collections;

namespace Tumble.Platform;

/// <summary>
/// A running sequence. A sequence is an iterator: <c>yield return null</c> waits one frame,
/// <see cref="WaitForSeconds"/> waits game time (<see cref="WaitForSecondsOrUntil"/> at most until its
/// condition holds), a <see cref="CustomYieldInstruction"/> (such as
/// <see cref="WaitUntil"/> or a web request) waits until it is satisfied, a nested iterator runs in
/// place until it ends, and a <see cref="Coroutine"/> waits for that other sequence to end.
/// </summary>
/// <remarks>
/// Conditions and nested waits are checked at once when yielded, so a condition that already holds
/// does not cost a frame; a frame wait and a seconds wait always resume in a later frame.
/// </remarks>
public sealed class Coroutine
{
    // Seconds waits compare with a little slack so that thirty frames of 1/30 s make one second.
    private const float SecondsTolerance = 1e-4f;

    private enum WaitKind { None, Frame, Seconds, SecondsOrUntil, Condition, Other }

    private readonly Behaviour _owner;
    private IEnumerator _top;
    private Stack<IEnumerator>? _stack;
    private WaitKind _wait;
    private int _waitFrame;
    private float _waitSeconds;
    private float _waited;
    private CustomYieldInstruction? _condition;
    private Func<bool>? _stop;
    private Coroutine? _other;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        _owner = owner;
        _top = routine;
        IsRunning = true;
    }

    public bool IsRunning { get; private set; }
    public bool IsDone => !IsRunning;

    public void Stop()
    {
        IsRunning = false;
        _stack?.Clear();
        _condition = null;
        _stop = null;
        _other = null;
    }

    internal void RunFirst(Engine engine) => Advance(engine);

    /// <summary>Game seconds until this sequence resumes of itself: 0 when that may be any frame; infinite when it waits for another.</summary>
    internal float SecondsLeft => _wait switch
    {
        WaitKind.Seconds or WaitKind.SecondsOrUntil => Math.Max(0, _waitSeconds - _waited - SecondsTolerance),
        WaitKind.Other => float.PositiveInfinity,
        _ => 0,
    };

    internal void Resume(Engine engine)
    {
        if (!_owner.IsAliveInternal || !_owner.GameObject.ActiveInHierarchy) { Stop(); return; }
        if (_waitFrame >= engine.FrameCount) return; // the wait began this frame
        switch (_wait)
        {
            case WaitKind.Frame:
                break;
            case WaitKind.Seconds:
                _waited += engine.DeltaTime;
                if (_waited + SecondsTolerance < _waitSeconds) return;
                break;
            case WaitKind.SecondsOrUntil:
                _waited += engine.DeltaTime;
                if (_waited + SecondsTolerance < _waitSeconds && !_stop!()) return;
                _stop = null;
                break;
            case WaitKind.Condition:
                if (_condition!.KeepWaiting) return;
                break;
            case WaitKind.Other:
                if (_other!.IsRunning) return;
                break;
        }
        Advance(engine);
    }

    private void Advance(Engine engine)
    {
        while (IsRunning)
        {
            bool moved;
            try
            {
                moved = _top.MoveNext();
            }
            catch (Exception e)
            {
                Stop();
                engine.ReportException(e, _owner);
                return;
            }
            if (!IsRunning) return; // stopped from inside
            if (!moved)
            {
                if (_stack is { Count: > 0 }) { _top = _stack.Pop(); continue; }
                Stop();
                return;
            }
            _waitFrame = engine.FrameCount;
            switch (_top.Current)
            {
                case null:
                    _wait = WaitKind.Frame;
                    return;
                case WaitForSeconds ws:
                    _wait = WaitKind.Seconds;
                    _waitSeconds = ws.Seconds;
                    _waited = 0;
                    return;
                case WaitForSecondsOrUntil wu:
                    if (wu.Stop()) continue;
                    _wait = WaitKind.SecondsOrUntil;
                    _waitSeconds = wu.Seconds;
                    _waited = 0;
                    _stop = wu.Stop;
                    return;
                case CustomYieldInstruction cy:
                    if (!cy.KeepWaiting) continue;
                    _wait = WaitKind.Condition;
                    _condition = cy;
                    return;
                case Coroutine other:
                    if (!other.IsRunning) continue;
                    _wait = WaitKind.Other;
                    _other = other;
                    return;
                case IEnumerator nested:
                    (_stack ??= new Stack<IEnumerator>()).Push(_top);
                    _top = nested;
                    continue;
                default:
                    _wait = WaitKind.Frame;
                    return;
            }
        }
    }
}
