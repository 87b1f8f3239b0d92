namespace Tumble.Sim;

public enum BotKind { Greedy, Random }

public sealed record PlayOptions(int FirstLevel, int LastLevel, int Games, int Seed, BotKind Bot, bool Shuffle, bool Trace, bool Check, bool Boosters = false)
{
    public static PlayOptions Parse(string[] args)
    {
        int? first = null, last = null;
        int games = 1, seed = 1;
        var bot = BotKind.Greedy;
        bool shuffle = false, trace = false, check = false, boosters = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value() => i + 1 < args.Length ? args[++i] : throw new UsageException($"{a} needs a value");
            switch (a)
            {
                case "--level":
                    var v = Value();
                    int dash = v.IndexOf('-', 1);
                    if (dash > 0)
                    {
                        first = Program.ParseLevel(v[..dash]);
                        last = Program.ParseLevel(v[(dash + 1)..]);
                        if (last < first) throw new UsageException($"level range {v} runs backwards");
                    }
                    else first = last = Program.ParseLevel(v);
                    break;
                case "--games":
                    games = Number(Value(), "--games", 1);
                    break;
                case "--seed":
                    var s = Value();
                    if (!int.TryParse(s, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out seed))
                        throw new UsageException($"'{s}' is not a seed");
                    break;
                case "--bot":
                    bot = Value() switch
                    {
                        "greedy" => BotKind.Greedy,
                        "random" => BotKind.Random,
                        var other => throw new UsageException($"unknown bot '{other}' (greedy or random)"),
                    };
                    break;
                case "--shuffle": shuffle = true; break;
                case "--trace": trace = true; break;
                case "--check": check = true; break;
                case "--boosters": boosters = true; break;
                default: throw new UsageException($"unknown option '{a}'");
            }
        }
        if (first == null) throw new UsageException("play needs --level");
        return new PlayOptions(first.Value, last!.Value, games, seed, bot, shuffle, trace, check, boosters);
    }

    private static int Number(string text, string option, int min)
    {
        if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) || n < min)
            throw new UsageException($"{option} needs a whole number of at least {min}, not '{text}'");
        return n;
    }
}
