using System.Globalization;
using System.Text;

namespace Tumble.Platform;

/// <summary>
/// The rich-text subset labels understand: <c>&lt;color=#RRGGBB&gt;</c>, <c>&lt;b&gt;</c>,
/// <c>&lt;size=N&gt;</c> and <c>&lt;link="id"&gt;</c>, each closed by its end tag. Anything else that
/// looks like a tag is shown as it stands. Text from outside (player names) goes through
/// <see cref="Escape"/> so it can never open a tag.
/// </summary>
public static class RichText
{
    /// <summary>Makes outside text safe to put inside rich text: it shows exactly as given.</summary>
    public static string Escape(string text) => text.Replace("&", "&amp;").Replace("<", "&lt;");

    public static List<StyledSpan> Parse(string text)
    {
        var spans = new List<StyledSpan>();
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var links = new Stack<string>();
        int bold = 0;
        var sb = new StringBuilder();

        TextStyle Current() => new(colors.Count > 0 ? colors.Peek() : null, bold > 0,
            sizes.Count > 0 ? sizes.Peek() : null, links.Count > 0 ? links.Peek() : null);

        void Flush()
        {
            if (sb.Length == 0) return;
            spans.Add(new StyledSpan(sb.ToString(), Current()));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '&')
            {
                if (string.CompareOrdinal(text, i, "&lt;", 0, 4) == 0) { sb.Append('<'); i += 4; continue; }
                if (string.CompareOrdinal(text, i, "&amp;", 0, 5) == 0) { sb.Append('&'); i += 5; continue; }
            }
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    if (TryApplyTag(tag, Flush, colors, sizes, links, ref bold)) { i = close + 1; continue; }
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush();
        return spans;
    }

    private static bool TryApplyTag(string tag, Action flush, Stack<Color> colors, Stack<float> sizes,
        Stack<string> links, ref int bold)
    {
        switch (tag)
        {
            case "b": flush(); bold++; return true;
            case "/b": flush(); if (bold > 0) bold--; return true;
            case "/color": flush(); if (colors.Count > 0) colors.Pop(); return true;
            case "/size": flush(); if (sizes.Count > 0) sizes.Pop(); return true;
            case "/link": flush(); if (links.Count > 0) links.Pop(); return true;
        }
        if (tag.StartsWith("color=", StringComparison.Ordinal))
        {
            var v = Unquote(tag[6..]);
            if (!Color.TryParseHex(v, out var c)) return false;
            flush(); colors.Push(c); return true;
        }
        if (tag.StartsWith("size=", StringComparison.Ordinal))
        {
            if (!float.TryParse(Unquote(tag[5..]), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s <= 0) return false;
            flush(); sizes.Push(s); return true;
        }
        if (tag.StartsWith("link=", StringComparison.Ordinal))
        {
            flush(); links.Push(Unquote(tag[5..])); return true;
        }
        return false;
    }

    private static string Unquote(string v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    /// <summary>The text without tags, as it shows on screen.</summary>
    public static string StripTags(string text)
    {
        var sb = new StringBuilder();
        foreach (var s in Parse(text)) sb.Append(s.Text);
        return sb.ToString();
    }
}
