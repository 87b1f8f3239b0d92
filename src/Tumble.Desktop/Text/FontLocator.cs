using System.Diagnostics;

namespace Tumble.Desktop.Text;

/// <summary>Finds a system font file through fontconfig, bold sans faces first.</summary>
internal static class FontLocator
{
    /// <summary>Asked for in this order; the first face that has every test letter wins.</summary>
    public static readonly string[] Patterns =
    {
        "DejaVu Sans:bold", "Noto Sans:bold", "Liberation Sans:bold", "FreeSans:bold", "sans-serif:bold", "sans-serif",
    };

    /// <summary>Letters of every shipped script: Latin, Latin Extended, Greek, Cyrillic.</summary>
    public const string TestLetters = "AgÉŁőΩλЖя";

    /// <summary>The file fontconfig picks for a pattern, or null when it picks nothing or is missing.</summary>
    public static string? Match(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var path = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(5000);
            return p.ExitCode == 0 && path.Length > 0 && File.Exists(path) ? path : null;
        }
        catch (Exception)
        {
            return null; // no fontconfig on this machine
        }
    }
}
