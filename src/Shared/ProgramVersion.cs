using System.Reflection;

namespace Tumble.Commands;

/// <summary>
/// What every program answers to --version: its name, its version and the commit it was built
/// from ("tumble 1.0.0 (8d7aa0e40c86)"), read from the version the build stamped on the program.
/// </summary>
internal static class ProgramVersion
{
    /// <summary>The line for the program this file is built into.</summary>
    public static string Line(string name) =>
        Line(name, typeof(ProgramVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>The line from a stamped version such as "1.0.0+8d7aa0e40c864111531cb6173c190ce7fe04584a".</summary>
    internal static string Line(string name, string? stamped)
    {
        var text = string.IsNullOrWhiteSpace(stamped) ? "0.0.0" : stamped.Trim();
        int plus = text.IndexOf('+', StringComparison.Ordinal);
        var version = plus < 0 ? text : text[..plus];
        var commit = plus < 0 ? "" : text[(plus + 1)..];
        // A full commit id is long for a line a player reads out; twelve digits name it.
        if (commit.Length > 12 && commit.All(char.IsAsciiHexDigit)) commit = commit[..12];
        return $"{name} {version} ({(commit.Length == 0 ? "unknown commit" : commit)})";
    }
}
