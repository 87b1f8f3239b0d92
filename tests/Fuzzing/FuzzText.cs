using System.Diagnostics;
using System.Globalization;
using System.Text;
using CsCheck;

namespace Tumble.Fuzzing;

/// <summary>
/// Inputs for the fuzz tests of everything that reads stored or received text: good texts broken
/// in the ways disks and hands break them, and plain random text.
/// </summary>
/// <remarks>
/// Each test runs for <see cref="Seconds"/> (2 by default, so the suite stays quick); set
/// <c>TUMBLE_FUZZ_SECONDS</c> for a longer run, e.g.
/// <c>TUMBLE_FUZZ_SECONDS=120 dotnet test tests/Tumble.Game.Tests -c Release --filter Fuzz</c>.
/// A failure names the CsCheck seed that reproduces it.
/// </remarks>
public static class FuzzText
{
    public static int Seconds { get; } =
        int.TryParse(Environment.GetEnvironmentVariable("TUMBLE_FUZZ_SECONDS"), NumberStyles.None, CultureInfo.InvariantCulture, out int s) && s > 0 ? s : 2;

    // Values that are the right shape for somewhere and the wrong one for most places.
    private static readonly string[] Tokens =
    [
        "0", "-1", "1", "3", "10", "-0", "12.5", "1e30", "-1e30", "1e400", "2147483647", "2147483648", "-2147483649",
        "9223372036854775808", "99999999999999999999999", "0.0", "3e0", "NaN", "\"NaN\"", "\"Infinity\"",
        "true", "false", "null", "\"\"", "\"x\"", "\"12\"", "[]", "{}", "[1,2,3]", "{\"a\":1}", "[null]", "[[[]]]",
        "\"\\ud800\"", "\"\\udc00x\"", "\"\\u0000\"", "\"\\\"\"", "\"é😀\"", "\"\u200B\u202E\"", "\uFEFF", "\\", "\"", ",", ":", "{", "}", "[", "]",
    ];

    private const string Alphabet = "{}[]\",:0123456789-+.eE \t\n\\ulnatrfsx";

    /// <summary>Text made from one of <paramref name="corpus"/>, broken one to five times.</summary>
    public static Gen<string> Mutated(params string[] corpus) =>
        Gen.Select(Gen.Int[0, corpus.Length - 1], Gen.Int[0, int.MaxValue], (i, seed) => Mutate(corpus[i], new Random(seed)));

    /// <summary>
    /// Broken texts, objects with the record's keys holding values of any kind and size, random
    /// text, and now and then a good text untouched.
    /// </summary>
    public static Gen<string> Stored(string[] keys, params string[] corpus) =>
        Gen.Frequency(
            (5, Mutated(corpus)),
            (4, Objects(keys)),
            (1, Gen.String[0, 64]),
            (1, Gen.OneOf(corpus.Select(Gen.Const).ToArray())));

    /// <summary>A JSON object of some of <paramref name="keys"/> (and a stranger), in any order, each with any value.</summary>
    public static Gen<string> Objects(params string[] keys) =>
        Gen.Select(Gen.Int[0, int.MaxValue], Gen.Int[0, 8], (seed, count) =>
        {
            var random = new Random(seed);
            var json = new StringBuilder("{");
            for (int i = 0; i < count; i++)
            {
                if (i > 0) json.Append(',');
                string key = random.Next(8) == 0 ? "other" : keys[random.Next(keys.Length)];
                json.Append('"').Append(key).Append("\":");
                Value(json, random, depth: 0);
            }
            return json.Append('}').ToString();
        });

    private static void Value(StringBuilder json, Random random, int depth)
    {
        switch (random.Next(depth > 1 ? 6 : 8))
        {
            case 0:
                json.Append(random.Next(-5, 15).ToString(CultureInfo.InvariantCulture));
                break;
            case 1:
                json.Append(((long)random.Next() * (random.Next(2) == 0 ? -1 : 1) * random.Next(1, 5)).ToString(CultureInfo.InvariantCulture));
                break;
            case 2:
                json.Append((random.NextDouble() * Math.Pow(10, random.Next(-3, 40)) * (random.Next(2) == 0 ? -1 : 1)).ToString("R", CultureInfo.InvariantCulture));
                break;
            case 3:
            case 4:
                json.Append(Tokens[random.Next(Tokens.Length)]);
                break;
            case 5:
                json.Append('"').Append(random.Next(3) switch { 0 => "2026-03-09", 1 => "12", _ => "x\\n\\u00e9" }).Append('"');
                break;
            default:
                // A list: short, or much longer than anything the game writes.
                int length = random.Next(20) == 0 ? random.Next(100, 5_000) : random.Next(0, 8);
                json.Append('[');
                for (int i = 0; i < length; i++)
                {
                    if (i > 0) json.Append(',');
                    if (random.Next(10) == 0) Value(json, random, depth + 1);
                    else json.Append(random.Next(-3, 8).ToString(CultureInfo.InvariantCulture));
                }
                json.Append(']');
                break;
        }
    }

    public static string Mutate(string text, Random random)
    {
        var s = new StringBuilder(text);
        int times = random.Next(1, 6);
        for (int n = 0; n < times; n++)
        {
            int at = random.Next(0, s.Length + 1);
            int length = Math.Min(s.Length - at, random.Next(0, 8));
            switch (random.Next(8))
            {
                case 0:
                    s.Remove(at, length);
                    break;
                case 1:
                    s.Insert(at, Alphabet[random.Next(Alphabet.Length)]);
                    break;
                case 2:
                case 3:
                    s.Remove(at, length).Insert(at, Tokens[random.Next(Tokens.Length)]);
                    break;
                case 4:
                    s.Insert(at, s.ToString(at, length));
                    break;
                case 5:
                    s.Length = at;
                    break;
                case 6:
                    s.Insert(at, (char)random.Next(0, 0x10000));
                    break;
                default:
                    // A number grown far past anything stored.
                    s.Insert(at, new string('9', random.Next(1, 30)));
                    break;
            }
        }
        return s.ToString();
    }
}

/// <summary>Counts the cases a fuzz test ran, for its cases-per-second line.</summary>
public sealed class FuzzCount
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _cases;

    public void One() => Interlocked.Increment(ref _cases);

    public string Report(string what) =>
        string.Create(CultureInfo.InvariantCulture, $"{what}: {_cases} cases in {_clock.Elapsed.TotalSeconds:F1} s, {_cases / _clock.Elapsed.TotalSeconds:F0} cases/s");
}
