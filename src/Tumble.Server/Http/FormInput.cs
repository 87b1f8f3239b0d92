using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.Net.Http.Headers;
using Tumble.Server.Storage;

namespace Tumble.Server.Http;

/// <summary>
/// Reads and checks the urlencoded forms the game posts. Anything that is not exactly what the
/// game sends is refused before it reaches the database.
/// </summary>
public sealed class FormInput
{
    public const int MaxBodyBytes = 2048;
    const int MaxFields = 16;
    public const int MaxNameLength = 24;
    public const int MaxNameBytes = 128;
    const int MaxSocialIdLength = 64;

    readonly Dictionary<string, string> _fields;

    FormInput(Dictionary<string, string> fields) => _fields = fields;

    public static async Task<FormInput> ReadAsync(HttpRequest request)
    {
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
            || !type.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
            throw Unread(request, 415, "expected an application/x-www-form-urlencoded form");
        if (type.Charset.HasValue && !type.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase))
            throw Unread(request, 415, "the form must be UTF-8");
        if (request.ContentLength > MaxBodyBytes)
            throw Unread(request, 413, "form too large");

        var buffer = new byte[MaxBodyBytes + 1];
        var length = 0;
        try
        {
            while (length < buffer.Length)
            {
                var n = await request.Body.ReadAsync(buffer.AsMemory(length));
                if (n == 0) break;
                length += n;
            }
        }
        catch (BadHttpRequestException e)
        {
            throw new RefusedException(e.StatusCode, "unreadable request body");
        }
        if (length > MaxBodyBytes) throw Unread(request, 413, "form too large");

        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer, 0, length);
        }
        catch (DecoderFallbackException)
        {
            throw new RefusedException(400, "the form is not UTF-8");
        }
        return new FormInput(Parse(text));
    }

    /// <summary>
    /// A refusal that leaves the rest of the body unread: the connection is closed after the reply,
    /// or the server might stop reading it halfway and the client's next request on it would fail.
    /// </summary>
    static RefusedException Unread(HttpRequest request, int status, string reason)
    {
        request.HttpContext.Response.Headers.Connection = "close";
        return new RefusedException(status, reason);
    }

    static Dictionary<string, string> Parse(string text)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        if (text.Length == 0) return fields;
        foreach (var pair in text.Split('&'))
        {
            if (pair.Length == 0) continue;
            var eq = pair.IndexOf('=');
            var key = Decode(eq < 0 ? pair : pair[..eq]);
            var value = eq < 0 ? "" : Decode(pair[(eq + 1)..]);
            if (fields.Count >= MaxFields) throw new RefusedException(400, "too many fields");
            if (!fields.TryAdd(key, value)) throw new RefusedException(400, $"field {Printable(key)} given twice");
        }
        return fields;
    }

    static string Decode(string s)
    {
        var decoded = WebUtility.UrlDecode(s);
        // WebUtility turns broken UTF-8 escapes into U+FFFD; such a value was not sent by the game.
        if (decoded.Contains('\uFFFD')) throw new RefusedException(400, "the form is not valid UTF-8");
        return decoded;
    }

    static string Printable(string key) =>
        key.Length <= 16 && key.All(char.IsAsciiLetterOrDigit) ? $"'{key}'" : "(unnamed)";

    public string? Optional(string key) => _fields.TryGetValue(key, out var v) ? v : null;

    public string Required(string key) =>
        _fields.TryGetValue(key, out var v) ? v : throw new RefusedException(400, $"missing field '{key}'");

    /// <summary>A whole number in plain decimal, as the game writes it: digits only, no sign, no spaces.</summary>
    public int Number(string key, int min, int max, string what)
    {
        var v = Required(key);
        if (v.Length is 0 or > 10 || !v.All(char.IsAsciiDigit)
            || !long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            throw new RefusedException(400, $"'{key}' must be a whole number");
        if (n < min || n > max) throw new RefusedException(n > max && key == "s" ? 422 : 400, $"{what} out of range");
        return (int)n;
    }

    /// <summary>The player's display name: plain text on one line, at most 24 characters, never empty.</summary>
    public string? Name()
    {
        var raw = Optional("n");
        if (raw is null) return null;
        var clean = CleanName(raw);
        return clean.Length == 0 ? null : clean;
    }

    /// <summary>
    /// What a reader sees of a name: one line of plain text, invisible characters dropped,
    /// composed (NFC) so that look-alike spellings are one, at most 24 characters as a reader
    /// counts them (grapheme clusters) and at most <see cref="MaxNameBytes"/> bytes of UTF-8.
    /// </summary>
    public static string CleanName(string raw)
    {
        var sb = new StringBuilder(raw.Length);
        var space = false;
        var runes = raw.EnumerateRunes().ToArray();
        for (int i = 0; i < runes.Length; i++)
        {
            var rune = runes[i];
            var cat = Rune.GetUnicodeCategory(rune);
            if (Rune.IsWhiteSpace(rune) || cat is UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                space = sb.Length > 0;
                continue;
            }
            // Zero-width characters, joiners and direction marks show nothing: they would let one
            // name pass for another, or an override reverse the text of the rows after it. A
            // joiner inside an emoji sequence (a family, a rainbow flag) is part of the picture.
            if (cat == UnicodeCategory.Format && !JoinsEmoji(runes, i)) continue;
            if (space) sb.Append(' ');
            space = false;
            sb.Append(rune.ToString());
        }
        var composed = sb.ToString().Normalize(NormalizationForm.FormC);

        var name = new StringBuilder(composed.Length);
        int clusters = 0, bytes = 0;
        var elements = StringInfo.GetTextElementEnumerator(composed);
        while (elements.MoveNext() && clusters < MaxNameLength)
        {
            var element = elements.GetTextElement();
            bytes += Encoding.UTF8.GetByteCount(element);
            // A cluster can carry any number of combining marks; the byte bound stops a name
            // that stays 24 characters long but piles them up.
            if (bytes > MaxNameBytes) break;
            name.Append(element);
            clusters++;
        }
        return name.ToString().TrimEnd();
    }

    /// <summary>The membership's secret as the registration reply gave it, or null when absent or not of its form.</summary>
    static bool JoinsEmoji(Rune[] runes, int at)
    {
        if (runes[at].Value != 0x200D || at == 0 || at + 1 == runes.Length) return false;
        var before = Rune.GetUnicodeCategory(runes[at - 1]);
        return Rune.GetUnicodeCategory(runes[at + 1]) == UnicodeCategory.OtherSymbol
            && before is UnicodeCategory.OtherSymbol or UnicodeCategory.ModifierSymbol or UnicodeCategory.NonSpacingMark;
    }

    public string? Secret()
    {
        var v = Optional("secret");
        return v is { Length: MemberSecret.Length } && v.All(char.IsAsciiHexDigitLower) ? v : null;
    }

    /// <summary>The player's social-network id, when one was sent.</summary>
    public string? SocialId()
    {
        var v = Optional("f");
        if (string.IsNullOrEmpty(v)) return null;
        if (v.Length > MaxSocialIdLength || !v.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
            throw new RefusedException(400, "'f' is not a social id");
        return v;
    }
}
