using System.Text;

namespace Tumble.Desktop.Hosting;

/// <summary>
/// A log for work that starts before the data folder (and so the real log) may be opened: its
/// lines wait here until <see cref="PassTo"/> names where they go, and from then on go straight
/// there. Lines never passed on are dropped with the start-up that failed.
/// </summary>
internal sealed class HeldLog : TextWriter
{
    private readonly object _gate = new();
    private readonly StringBuilder _held = new();
    private TextWriter? _target;

    public override Encoding Encoding => Encoding.UTF8;

    public override void Write(char value)
    {
        lock (_gate)
        {
            if (_target != null) _target.Write(value);
            else _held.Append(value);
        }
    }

    public override void Write(string? value)
    {
        lock (_gate)
        {
            if (_target != null) _target.Write(value);
            else _held.Append(value);
        }
    }

    public override void WriteLine(string? value)
    {
        lock (_gate)
        {
            if (_target != null) _target.WriteLine(value);
            else _held.Append(value).Append(Environment.NewLine);
        }
    }

    /// <summary>Writes what was held to <paramref name="target"/>, in order, and sends it every later line.</summary>
    public void PassTo(TextWriter target)
    {
        lock (_gate)
        {
            target.Write(_held.ToString());
            _held.Clear();
            _target = target;
        }
    }
}
