namespace Tumble.Desktop.Tests;

/// <summary>A window test that sends real X input events; skipped where xdotool is not installed.</summary>
public sealed class XInputFactAttribute : FactAttribute
{
    public XInputFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display (DISPLAY is not set): the window tests need one, e.g. Xvfb.";
        else if (!File.Exists("/usr/bin/xdotool") && !File.Exists("/usr/local/bin/xdotool"))
            Skip = "xdotool is not installed: the input tests send real X events with it (apt-get install xdotool).";
    }
}
