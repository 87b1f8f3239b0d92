namespace Tumble.Platform;

/// <summary>
/// Holds back writes into the data folder until the program knows it will run. The game is made
/// while the window opens, and a start whose window cannot open must leave no folder or file
/// behind; so what the game would write meanwhile is kept by each writer and written, in order,
/// once <see cref="Open"/> is called. A gate that is never opened writes nothing.
/// </summary>
public sealed class WriteGate
{
    private readonly object _lock = new();
    private readonly List<Action> _waiting = new();
    private volatile bool _open;
    private bool _shut;

    /// <summary>With <paramref name="open"/>, a gate that is open from the start: writers behave as if there were none.</summary>
    public WriteGate(bool open = false) => _open = open;

    public bool IsOpen => _open;

    /// <summary>
    /// Runs <paramref name="release"/> once the gate opens, on the thread that opens it, after the
    /// ones registered before it; at once, on this thread, when the gate is already open.
    /// </summary>
    public void WhenOpen(Action release)
    {
        ArgumentNullException.ThrowIfNull(release);
        lock (_lock)
        {
            if (!_open)
            {
                _waiting.Add(release);
                return;
            }
        }
        release();
    }

    /// <summary>
    /// Blocks until the gate opens, for a write that must happen before anything else is read:
    /// true then; false once it is shut instead.
    /// </summary>
    public bool WaitOpen()
    {
        lock (_lock)
        {
            while (!_open && !_shut) Monitor.Wait(_lock);
            return _open;
        }
    }

    /// <summary>The start failed: the gate never opens, nothing held is written, and waiters go on.</summary>
    public void Shut()
    {
        lock (_lock)
        {
            if (_open) return;
            _shut = true;
            _waiting.Clear();
            Monitor.PulseAll(_lock);
        }
    }

    /// <summary>Lets writing start: every held write is made, in the order it was registered.</summary>
    public void Open()
    {
        Action[] waiting;
        lock (_lock)
        {
            if (_open || _shut) return;
            waiting = _waiting.ToArray();
            _waiting.Clear();
            // Under the lock: a writer that registers from now on releases itself at once.
            _open = true;
            Monitor.PulseAll(_lock);
        }
        foreach (var release in waiting) release();
    }
}
