using System.Globalization;

namespace Tumble.Desktop.Hosting;

/// <summary>
/// How many of the display's pixels one of the desktop's logical pixels takes: 2 on a 192-dpi
/// screen. The desktop says it as <c>GDK_SCALE</c> (a whole number, where set) or as the X
/// resource <c>Xft.dpi</c> over 96, which is what the window library's own content scale reads.
/// The window opens that much larger and paints its art and text at that size; the size it
/// remembers is in logical pixels, so it comes back the same on another screen.
/// </summary>
internal static class DisplayScale
{
    public const float Most = 4f;

    /// <summary>The scale for these settings: <paramref name="gdkScale"/> first, then the
    /// <c>Xft.dpi</c> line of the X resources; 1 where neither says anything sensible.</summary>
    public static float Of(string? gdkScale, string? resources)
    {
        if (!string.IsNullOrWhiteSpace(gdkScale)
            && int.TryParse(gdkScale.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int whole) && whole >= 1)
            return Math.Min(whole, Most);
        if (DpiIn(resources) is { } dpi) return Math.Clamp(dpi / 96f, 1f, Most);
        return 1f;
    }

    /// <summary>The <c>Xft.dpi</c> of X resources as <c>xrdb</c> keeps them ("Xft.dpi:\t192"), or null.</summary>
    internal static float? DpiIn(string? resources)
    {
        if (string.IsNullOrEmpty(resources)) return null;
        foreach (var raw in resources.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith("Xft.dpi", StringComparison.Ordinal)) continue;
            var rest = line["Xft.dpi".Length..].TrimStart();
            if (!rest.StartsWith(':')) continue;
            if (float.TryParse(rest[1..].Trim(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float dpi)
                && float.IsFinite(dpi) && dpi > 0)
                return dpi;
        }
        return null;
    }

    /// <summary>The scale of the display the window opens on (its X resources were read by
    /// <see cref="DisplayCheck"/>).</summary>
    public static float Current() => Of(Environment.GetEnvironmentVariable("GDK_SCALE"), DisplayCheck.Resources);
}
