/*
 * Turns the raw argument list into an immutable record that start-up reads, or into one sentence
 * saying what is wrong with it. Parse walks the list once from left to right, replacing the record
 * with an altered copy for each option, and the first mistake ends the walk. Values are checked as
 * they are read, while the rule that ties two options together waits until the whole list is
 * known. An option left out keeps null, false or its default, so the caller can tell "not asked
 * for" from a given value and choose its own fallback.
 */
using System.Globalization;

namespace Tumble.Desktop;

/// <summary>What the player asked for on the command line.</summary>
public sealed record CommandLine
{
    public bool Help { get; init; }
    public bool Version { get; init; }
    /// <summary>
    /// When set, this one folder holds both the progress and the log; when null, DesktopApp looks
    /// up a separate folder for each.
    /// </summary>
    public string? DataDir { get; init; }
    public string? Language { get; init; }
    /// <summary>
    /// Null makes the game seed itself from the tick count, so 0 and negative numbers remain usable
    /// seeds.
    /// </summary>
    public int? Seed { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>
    /// The usage text states this default as well, so the two must change together.
    /// </summary>
    public int Frames { get; init; } = 30;
    public string? ArtSheet { get; init; }
    /// <summary>For packaging, not listed: the folder the application icons are painted into.</summary>
    public string? Icons { get; init; }
    public string? Server { get; init; }
    public string? GameCode { get; init; }
    public bool NoAnalytics { get; init; }
    /// <summary>For reviews, not listed: the board screen <see cref="ScreenTour"/> brings up.</summary>
    public string? Show { get; init; }

    public const string Usage =
        """
        Usage: tumble [options]

          --help               show this help and exit
          --version            show the version and exit
          --data-dir DIR       keep the progress, the log and the analytics in DIR
                               (default: progress in $XDG_DATA_HOME/tumble, the log
                               and the analytics in $XDG_STATE_HOME/tumble)
          --language CODE      play in this language (en, fr, el, bg, ...)
          --seed N             seed the game's random numbers with N
          --screenshot FILE    run some frames, save the window to FILE as PNG and exit
          --frames N           frames to run before the screenshot (default 30)
          --art-sheet FILE     paint every sprite on one labelled PNG sheet and exit
          --server URL         tournament server and event store (default http://127.0.0.1:5180/)
          --game-code CODE     the game code the tournament server expects (default tumble)
          --no-analytics       write no analytics files into the data folder
        """;

    /// <summary>The keys of the window, shown with the help.</summary>
    public const string Keys =
        """
        Keys:
          Escape, Backspace    back: closes the open popup or panel
          F11                  full screen on and off
          arrows               board: move the cursor over the cells; map: scroll
          Enter, Space         board: press the cell under the cursor; map: open the
                               current level; popups: press the button in the ring
          Tab, Shift+Tab       popups: move the ring between the buttons (so do the arrows)
          Page Up, Page Down   map and lists in popups: scroll a page
          1 2 3 4              board: pick a booster
          S                    settings
        Mouse and keys mix freely: moving the mouse hides the cursor, a key shows it again.

        Gamepad:
          d-pad, left stick    the arrows (held, they repeat)
          A                    Enter: press the cell, open the level, press the button
          B                    back
          LB RB LT RT          boosters 1 2 3 4
          Start                settings
        SDL_GAMECONTROLLERCONFIG adds mappings for a pad the game does not know.
        """;

    /// <summary>Reads the arguments; on a mistake returns null and says what was wrong.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Exactly one of the result and the error is non-null on return. A mistake wins over a
        // request for help: "--help --bogus" gives an error, not a record with Help set.
        error = null;
        var c = new CommandLine();
        // Frames alone cannot tell a typed 30 from the default 30.
        bool framesGiven = false;
        // Holds only arguments that begin with two dashes, so repeating "-h" is accepted. The
        // comparison is case-sensitive, as are the cases below.
        var given = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Which of two values was meant is anyone's guess; the other programs refuse it too.
            if (a.StartsWith("--", StringComparison.Ordinal) && !given.Add(a)) { error = $"{a} is given more than once"; return null; }
            // Moves the loop's own index, so the loop does not read the value again as an option;
            // call it once per option. For "--seed 5 --version" the index goes from 0 to 1 and the
            // loop continues at 2. A following argument with two dashes counts as a missing value,
            // but "--seed -5" works.
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--help" or "-h": c = c with { Help = true }; break;
                case "--version": c = c with { Version = true }; break;
                case "--no-analytics": c = c with { NoAnalytics = true }; break;
                // A new option with a value must be named both here and in the inner switch, which
                // has no default: named only here, it would be accepted and ignored.
                case "--data-dir" or "--language" or "--seed" or "--screenshot" or "--frames" or "--art-sheet" or "--icons" or "--server" or "--game-code" or "--show":
                {
                    var v = Value();
                    if (string.IsNullOrEmpty(v)) { error = $"{a} needs a value"; return null; }
                    switch (a)
                    {
                        case "--data-dir":
                            // A folder that does not exist yet passes, since it can be made later.
                            if (File.Exists(v)) { error = $"--data-dir: '{v}' is a file, not a folder"; return null; }
                            c = c with { DataDir = v };
                            break;
                        case "--screenshot": c = c with { Screenshot = v }; break;
                        case "--art-sheet": c = c with { ArtSheet = v }; break;
                        case "--icons": c = c with { Icons = v }; break;
                        case "--server":
                            if (!Tumble.Platform.WebAddress.IsValid(v)) { error = $"--server: '{v}' is not an http or https address"; return null; }
                            c = c with { Server = v };
                            break;
                        case "--game-code": c = c with { GameCode = v }; break;
                        case "--show":
                            if (!ScreenTour.IsScreen(v)) { error = $"--show: '{v}' is not one of {string.Join(", ", ScreenTour.Screens)}"; return null; }
                            c = c with { Show = v };
                            break;
                        case "--language":
                            if (!IsLanguageCode(v)) { error = $"--language: '{v}' is not a language code"; return null; }
                            c = c with { Language = v };
                            break;
                        case "--seed":
                            // Accepts a leading sign; a number outside the int range gets the same
                            // message as text.
                            if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)) { error = $"--seed: '{v}' is not a whole number"; return null; }
                            c = c with { Seed = seed };
                            break;
                        case "--frames":
                            // Digits only, so "-1" and "+5" fail to parse and the range test is
                            // left to catch 0. Play captures when its count from 0 reaches Frames
                            // - 1, which needs at least 1.
                            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1) { error = $"--frames: '{v}' is not a positive whole number"; return null; }
                            c = c with { Frames = n };
                            framesGiven = true;
                            break;
                    }
                    break;
                }
                // Stray words land here too, as does "--seed=5", because a value must be an
                // argument of its own.
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        // Checked after the loop so that the two options may come in either order.
        if (framesGiven && c.Screenshot == null) { error = "--frames goes with --screenshot"; return null; }
        return c;
    }

    /// <summary>
    /// Length and characters are tested first, so only 2 to 12 ASCII letters, hyphens or
    /// underscores reach the lookup, which has the final say: "e" and "e1" stop here, "en" goes on.
    /// </summary>
    private static bool IsLanguageCode(string v)
    {
        if (v.Length is < 2 or > 12) return false;
        foreach (var ch in v)
            if (!char.IsAsciiLetter(ch) && ch != '-' && ch != '_') return false;
        return Hosting.SystemLocale.IsKnown(v);
    }
}
