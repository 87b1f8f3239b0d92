using System.Globalization;
using System.Text;

namespace Tumble.Prefs.CrashChild;

/// <summary>
/// The text written at each step of the crash child. Its length changes from step to step, from
/// under a kilobyte to about ten, so that a file torn in the middle of a write is seen.
/// </summary>
public static class CrashPayload
{
    public static string For(int step)
    {
        int length = 700 + (int)((uint)step * 7919u % 9000u);
        var text = new StringBuilder(length + 12);
        text.Append(step.ToString(CultureInfo.InvariantCulture)).Append(':');
        char fill = (char)('a' + step % 26);
        text.Append(fill, length);
        return text.ToString();
    }

    /// <summary>The step a payload was written at, or null when it is not one of them exactly.</summary>
    public static int? StepOf(string payload)
    {
        int colon = payload.IndexOf(':');
        if (colon <= 0 || !int.TryParse(payload.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out int step))
            return null;
        return payload == For(step) ? step : null;
    }
}
