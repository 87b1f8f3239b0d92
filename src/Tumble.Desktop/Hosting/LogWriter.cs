using System.Text;

namespace Tumble.Desktop.Hosting;

/// <summary>The window's log: each line to standard error and to a file in the data folder.</summary>
internal sealed class LogWriter : TextWriter
{
    private readonly TextWriter _console;
    private readonly string? _file;
    private readonly object _gate = new();
    private readonly StringBuilder _line = new();
    private bool _fileFailed;

    public LogWriter(TextWriter console, string? file)
    {
        _console = console;
        _file = file;
    }

    public override Encoding Encoding => Encoding.UTF8;

    public override void Write(char value)
    {
        lock (_gate)
        {
            if (value == '\n') FlushLine();
            else if (value != '\r') _line.Append(value);
        }
    }

    public override void WriteLine(string? value)
    {
        lock (_gate)
        {
            _line.Append(value);
            FlushLine();
        }
    }

    private void FlushLine()
    {
        var text = "tumble: " + _line;
        _line.Clear();
        _console.WriteLine(text);
        if (_file == null || _fileFailed) return;
        try { File.AppendAllText(_file, $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss}Z {text}\n"); }
        catch (IOException) { _fileFailed = true; }
        catch (UnauthorizedAccessException) { _fileFailed = true; }
    }
}
