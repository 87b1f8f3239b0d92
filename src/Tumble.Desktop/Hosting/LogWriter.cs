using System.Text;

namespace Tumble.Desktop.Hosting;

/// <summary>
/// The window's log: each line to the file in the data folder and to standard error, except
/// debug lines, which stay in the file unless TUMBLE_DEBUG=1 asks for them on the terminal too.
/// The file is bounded: past <see cref="MaxBytes"/> it becomes <c>desktop.log.1</c> (replacing
/// the one before) and a new one starts, so a game left running for months fills no disk.
/// </summary>
internal sealed class LogWriter : TextWriter
{
    public const long MaxBytes = 1 << 20;
    public const string OlderSuffix = ".1";

    private readonly TextWriter _console;
    private readonly string? _file;
    private readonly object _gate = new();
    private readonly StringBuilder _line = new();
    private bool _fileFailed;
    // The file's size as this writer knows it; unknown (-1) until the first line.
    private long _size = -1;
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
        var entry = $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss}Z {text}\n";
        try
        {
            int bytes = Encoding.UTF8.GetByteCount(entry);
            if (_size < 0) _size = File.Exists(_file) ? new FileInfo(_file).Length : 0;
            if (_size > 0 && _size + bytes > MaxBytes) Rotate();
            File.AppendAllText(_file, entry);
            _size += bytes;
        }
        catch (IOException) { _fileFailed = true; }
        catch (UnauthorizedAccessException) { _fileFailed = true; }
    }

    private void Rotate()
    {
        try { File.Move(_file!, _file + OlderSuffix, overwrite: true); }
        catch (IOException) { } // it grows on rather than losing the line; the next megabyte tries again
        catch (UnauthorizedAccessException) { }
        _size = 0;
    }
}
