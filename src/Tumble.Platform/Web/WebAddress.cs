using System.Runtime.CompilerServices;

namespace Tumble.Platform;

/// <summary>Whether a text is an absolute http or https address: the only kind the game sends to, opens or is pointed at.</summary>
public static class WebAddress
{
    /// <summary>
    /// The address parsed, or null for anything else (relative, a file path, another scheme).
    /// Never inlined: a caller that only may need it (the command line) loads the address parser
    /// only when it asks.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static Uri? Parse(string? text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? uri : null;

    /// <inheritdoc cref="Parse"/>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static bool IsValid(string? text) => Parse(text) != null;
}
