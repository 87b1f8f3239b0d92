using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tumble.Desktop.Hosting;

/// <summary>
/// What raylib says goes to the game's log, errors only, one line each. While the window opens it
/// also listens for the one thing that cannot wait: GLFW failing to make the window. raylib goes on
/// after that as if it had one and dies in its very next call (a segmentation fault, not a word
/// said), so the error GLFW reports is where the player is told why, in one line, and where the
/// process ends. Nothing has been written by then: the data folder is opened after the window.
/// </summary>
internal static unsafe partial class WindowLibraryLog
{
    // GLFW's error codes that mean no window or context could be made.
    private const int NotInitialized = 0x10001, OutOfMemory = 0x10005, ApiUnavailable = 0x10006, VersionUnavailable = 0x10007,
        PlatformError = 0x10008, FormatUnavailable = 0x10009, PlatformUnavailable = 0x1000E;

    private const int Info = 3, Error = 5;
    private const string GlfwError = "GLFW: Error: ";
    // The line raylib writes once GLFW has made the window: from then on GLFW's complaints are not fatal.
    private const string WindowMade = "DISPLAY: Device initialized successfully";

    private static TextWriter _log = TextWriter.Null;
    private static TextWriter _stderr = Console.Error;
    private static bool _opening;

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int VsnPrintf(byte* buffer, nuint size, sbyte* format, nint args);

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void ExitNow(int status);

    /// <summary>
    /// Opens the window with GLFW's failure watched for. Returns only when raylib has a window,
    /// or when it came back without one (false); a failure raylib would not survive ends the
    /// process with exit code 1 and one line on <paramref name="stderr"/>.
    /// </summary>
    public static bool InitWindow(int width, int height, string title, TextWriter log, TextWriter stderr)
    {
        _log = log;
        _stderr = stderr;
        Raylib.SetTraceLogCallback(&OnMessage);
        // Its own notes (INFO) are needed only to see the window made.
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        _opening = true;
        Raylib.InitWindow(width, height, title);
        _opening = false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        return Raylib.IsWindowReady();
    }

    /// <summary>Whether a GLFW error, reported before raylib had its window, means there is none.</summary>
    internal static bool Fatal(int code) =>
        code is NotInitialized or OutOfMemory or ApiUnavailable or VersionUnavailable or PlatformError or FormatUnavailable or PlatformUnavailable;

    /// <summary>The line for the player, from GLFW's error code and description.</summary>
    internal static string FailureLine(int code, string description)
    {
        var what = code is ApiUnavailable or VersionUnavailable or FormatUnavailable
            ? $"OpenGL 3.3 is not available ({description}; Mesa's drivers, libgl1-mesa-dri, missing or too old?)"
            : $"the window library cannot start on this display ({description})";
        return $"tumble: cannot open the window: {what}; {DisplayCheck.HowToRun}";
    }

    /// <summary>GLFW's error code and description from raylib's line for it, or null for another line.</summary>
    internal static (int Code, string Description)? ParseGlfwError(string line)
    {
        if (!line.StartsWith(GlfwError, StringComparison.Ordinal)) return null;
        var rest = line.AsSpan(GlfwError.Length);
        int space = rest.IndexOf(' ');
        if (space <= 0 || !int.TryParse(rest[..space], NumberStyles.Integer, CultureInfo.InvariantCulture, out int code)) return null;
        const string Description = " Description: ";
        var tail = rest[space..];
        return (code, tail.StartsWith(Description, StringComparison.Ordinal) ? tail[Description.Length..].ToString() : tail.Trim().ToString());
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        var format = Marshal.PtrToStringUTF8((nint)text) ?? "";
        if (_opening && level == Info && format == WindowMade) _opening = false;
        if (_opening && format.StartsWith(GlfwError, StringComparison.Ordinal))
        {
            var line = Format(text, args) ?? format;
            var error = ParseGlfwError(line);
            // A line that cannot be read is taken at its word: GLFW failed before there was a window.
            if (error is null || Fatal(error.Value.Code))
                Fail(FailureLine(error?.Code ?? PlatformError, error?.Description ?? line));
            return;
        }
        if (level < Error) return;
        try { _log.WriteLine($"window: {Format(text, args) ?? format}"); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { } // the note is lost; raylib goes on
    }

    private static void Fail(string line)
    {
        try
        {
            _stderr.WriteLine(line);
            _stderr.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        // Not a normal exit: its handlers would run beside the threads still making the game,
        // and raylib must not go on.
        try { ExitNow(1); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { Environment.Exit(1); }
    }

    private static string? Format(sbyte* text, sbyte* args)
    {
        const int Size = 1024;
        byte* buffer = stackalloc byte[Size];
        try
        {
            return VsnPrintf(buffer, Size, text, (nint)args) < 0 ? null : Marshal.PtrToStringUTF8((nint)buffer);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // no C library to format with: the bare text
        }
    }
}
