using System.Globalization;

namespace Tumble.Server;

/// <summary>A mistake on the command line; the message is shown to the user.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>Walks "--name value" pairs of a command line.</summary>
public sealed class ArgReader(IReadOnlyList<string> args)
{
    int _at;

    public bool AtEnd => _at >= args.Count;

    /// <summary>The next option name, or null at the end. A bare word is an error.</summary>
    public string? Next()
    {
        if (_at >= args.Count) return null;
        var a = args[_at++];
        if (!a.StartsWith("--", StringComparison.Ordinal)) throw new UsageException($"unexpected argument '{a}'");
        return a;
    }

    /// <summary>The next bare word (a sub-command or a positional value), or null.</summary>
    public string? Word()
    {
        if (_at >= args.Count || args[_at].StartsWith("--", StringComparison.Ordinal)) return null;
        return args[_at++];
    }

    public string Value(string name)
    {
        if (_at >= args.Count) throw new UsageException($"{name} needs a value");
        return args[_at++];
    }

    public int WholeNumber(string name, int min, int max)
    {
        var v = Value(name);
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new UsageException($"{name} wants a whole number from {min} to {max}, not '{v}'");
        return n;
    }

    public double Number(string name, double min, double max)
    {
        var v = Value(name);
        // "NaN" parses, and compares as neither below nor above any bound.
        if (!double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var n) || !double.IsFinite(n) || n < min || n > max)
            throw new UsageException($"{name} wants a number from {min} to {max}, not '{v}'");
        return n;
    }
}
