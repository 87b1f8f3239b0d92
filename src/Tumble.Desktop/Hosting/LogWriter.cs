using System.Text;

namespace Tumble.Desktop.Hosting;

/// <summary>
/// The window's log: each line to the file in the data folder and to standard error, except
/// debug lines, which stay in the file unless TUMBLE_DEBUG=1 asks for them on the terminal too.
/// </summary>
internal sealed class LogWriter : TextWriter
{
    private readonly TextWriter _console;
    private readonly string? _file;
    private readonly object _gate = new();
    private readonly StringBuilder _line = new();
    private bool _fileFailed;
    private readonly bool _debugToConsole = Environment.GetEnvironmentVariable("TUMBLE_DEBUG") == "1";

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
        bool debug = _line.Length >= 6 && _line.ToString(0, 6) == "debug:";
        var text = "tumble: " + _line;
        _line.Clear();
        if (!debug || _debugToConsole) _console.WriteLine(text);
        if (_file == null || _fileFailed) return;
        try { File.AppendAllText(_file, $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss}Z {text}\n"); }
        catch (IOException) { _fileFailed = true; }
        catch (UnauthorizedAccessException) { _fileFailed = true; }
    }
}
