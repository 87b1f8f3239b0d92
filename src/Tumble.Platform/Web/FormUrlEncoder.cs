using System.Text;

namespace Tumble.Platform;

/// <summary>
/// Encodes form fields as <c>application/x-www-form-urlencoded</c> over UTF-8: fields in the order
/// given, space as '+', and every byte outside ASCII letters, digits and <c>*-._</c> as an
/// upper-case %XX escape. That is what browsers send, so every form parser reads it the same way.
/// </summary>
internal static class FormUrlEncoder
{
    private const string Hex = "0123456789ABCDEF";

    public static byte[] Encode(IEnumerable<KeyValuePair<string, string>>? fields)
    {
        var sb = new StringBuilder();
        if (fields is not null)
        {
            foreach (var (key, value) in fields)
            {
                if (sb.Length > 0) sb.Append('&');
                Append(sb, key);
                sb.Append('=');
                Append(sb, value);
            }
        }
        return Encoding.ASCII.GetBytes(sb.ToString());
    }

    private static void Append(StringBuilder sb, string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        // Lone surrogates become U+FFFD here rather than failing the whole post.
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            if (b == (byte)' ')
                sb.Append('+');
            else if (IsUnescaped(b))
                sb.Append((char)b);
            else
                sb.Append('%').Append(Hex[b >> 4]).Append(Hex[b & 0xF]);
        }
    }

    private static bool IsUnescaped(byte b) =>
        b is >= (byte)'a' and <= (byte)'z'
          or >= (byte)'A' and <= (byte)'Z'
          or >= (byte)'0' and <= (byte)'9'
          or (byte)'*' or (byte)'-' or (byte)'.' or (byte)'_';
}
