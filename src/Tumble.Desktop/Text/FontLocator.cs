using System.Runtime.InteropServices;
using System.Text;

namespace Tumble.Desktop.Text;

/// <summary>Finds a system font file through fontconfig, bold sans faces first.</summary>
internal static unsafe partial class FontLocator
{
    /// <summary>Asked for in this order; the first face that has every test letter wins.</summary>
    public static readonly string[] Patterns =
    {
        "DejaVu Sans:bold", "Noto Sans:bold", "Liberation Sans:bold", "FreeSans:bold", "sans-serif:bold", "sans-serif",
    };

    /// <summary>The rounded display face of titles, counters and buttons, as family and pattern.</summary>
    public static readonly (string Family, string Pattern)[] DisplayPatterns = { ("Comfortaa", "Comfortaa:bold") };

    /// <summary>Letters of every shipped script: Latin, Latin Extended, Greek, Cyrillic.</summary>
    public const string TestLetters = "AgÉŁőΩλЖя";

    /// <summary>The file fontconfig picks for a pattern, or null when it picks nothing or is missing.</summary>
    public static string? Match(string pattern)
    {
        // fc-match is read through the C library's pipe: starting it as a managed process would
        // load the process, pipe and socket layers of the runtime (a few MiB that stay mapped for
        // the life of the game) just to read one line.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return null;
        try
        {
            var command = $"fc-match -f '%{{file}}' {ShellQuote(pattern)} 2>/dev/null";
            nint pipe = POpen(command, "r");
            if (pipe == 0) return null;
            var output = new List<byte>();
            var buffer = stackalloc byte[512];
            nuint n;
            while ((n = FRead(buffer, 1, 512, pipe)) > 0 && output.Count < 64 * 1024)
                output.AddRange(new ReadOnlySpan<byte>(buffer, (int)n));
            int status = PClose(pipe);
            bool exitedOk = status != -1 && (status & 0x7f) == 0 && ((status >> 8) & 0xff) == 0;
            var path = Encoding.UTF8.GetString(output.ToArray()).Trim();
            return exitedOk && path.Length > 0 && File.Exists(path) ? path : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The file of the face fontconfig would take for one character, or null.</summary>
    public static string? MatchCharacter(int codepoint) =>
        codepoint is > 0 and <= 0x10FFFF ? Match(":charset=" + codepoint.ToString("x", System.Globalization.CultureInfo.InvariantCulture)) : null;

    /// <summary>One word for the shell, whatever it holds.</summary>
    internal static string ShellQuote(string s) => "'" + s.Replace("'", "'\\''") + "'";

    [LibraryImport("libc", EntryPoint = "popen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint POpen(string command, string mode);

    [LibraryImport("libc", EntryPoint = "fread")]
    private static partial nuint FRead(byte* buffer, nuint size, nuint count, nint stream);

    [LibraryImport("libc", EntryPoint = "pclose")]
    private static partial int PClose(nint stream);
}
