using System.Diagnostics;
using System.Globalization;

namespace Tumble.Platform;

/// <summary>Facts about the application and what it can ask of the system.</summary>
public class AppInfo
{
    public string Version { get; init; } = "1.0.0";
    public string Identifier { get; init; } = "com.tumble.game";
    public string ProductName { get; init; } = "Tumble";
    /// <summary>The system language as an English name ("English", "French", ...).</summary>
    /// <remarks>Asked of the runtime's culture only when not given: reading it costs start-up milliseconds.</remarks>
    public string SystemLanguage
    {
        get => _systemLanguage ??= SystemLanguageName(CultureInfo.CurrentUICulture);
        init => _systemLanguage = value;
    }
    private string? _systemLanguage;
    /// <summary>Always false: the game never runs inside an authoring editor.</summary>
    public bool IsEditor => false;
    public bool QuitRequested { get; private set; }
    /// <summary>Addresses opened so far (the window opens them in the browser too).</summary>
    public List<string> OpenedUrls { get; } = new();
    /// <summary>Whether <see cref="OpenUrl"/> starts the system browser; off in headless runs.</summary>
    public bool LaunchBrowser { get; init; }
    /// <summary>The program that opens an address in the user's browser.</summary>
    public string BrowserCommand { get; init; } = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
    /// <summary>Where a page that could not be opened is reported (the window's log).</summary>
    public TextWriter? Log { get; set; }

    public virtual void Quit() => QuitRequested = true;

    /// <summary>
    /// Opens an address in the system browser. Only http and https addresses are opened, and the
    /// browser is started directly, never through a shell, so the address cannot run anything.
    /// </summary>
    public virtual bool OpenUrl(string url)
    {
        if (WebAddress.Parse(url) is not { } uri) return false;
        OpenedUrls.Add(uri.AbsoluteUri);
        if (!LaunchBrowser) return true;
        try
        {
            var psi = new ProcessStartInfo(BrowserCommand)
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            // No browser opener on this machine: the player can still type the address.
            Log?.WriteLine($"browser: the page {uri.AbsoluteUri} could not be opened ({BrowserCommand}: {e.Message})");
            return false;
        }
    }

    public static string SystemLanguageName(CultureInfo culture)
    {
        var c = culture;
        while (!c.IsNeutralCulture && c.Parent != CultureInfo.InvariantCulture) c = c.Parent;
        if (c == CultureInfo.InvariantCulture || string.IsNullOrEmpty(c.Name)) return "English";
        return c.TwoLetterISOLanguageName switch
        {
            "sr" or "hr" or "bs" => "SerboCroatian",
            "nb" or "nn" or "no" => "Norwegian",
            "zh" => "Chinese",
            _ => c.EnglishName.Split(' ')[0],
        };
    }
}
