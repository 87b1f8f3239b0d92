/*
 * Checks where a user's data folder is placed and how preferences move there from an older folder.
 * The placement tests pass UserFolders their own lookups for the environment and the password
 * database, so the process's real settings play no part except where the real database is the
 * subject. The move test builds old, data and state folders under a temporary root, moves once,
 * then recreates a half-finished move and runs it again.
 */
using Tumble.Folders;

namespace Tumble.Platform.Tests.Storage;

public sealed class GameFoldersTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tumble-folders-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    public static TheoryData<string?, string?, string?, string?> Homes => new()
    {
        // $HOME, the password database's home, $XDG_DATA_HOME, and the data folder's base ("H" and "P" are existing folders)
        { "H", "P", null, "H/.local/share" },
        { null, "P", null, "P/.local/share" },
        { "", "P", null, "P/.local/share" },
        { "H/missing", "P", null, "P/.local/share" },
        { "relative/home", "P", null, "P/.local/share" },
        { null, null, null, null },
        { "H/missing", "P/missing", null, null },
        // An absolute XDG value needs no home; a relative one is invalid and ignored.
        { null, null, "/data/xdg", "/data/xdg" },
        { "H", "P", "relative/xdg", "H/.local/share" },
        { null, null, "relative/xdg", null },
    };

    [Theory, MemberData(nameof(Homes))]
    public void The_home_folder_is_HOME_else_the_password_databases_else_there_is_none(string? home, string? passwordHome, string? xdg, string? expected)
    {
        // Only paths beginning with H or P are placed under the temporary root. Others pass
        // unchanged, so "relative/home" stays relative, and null and the empty string reach the
        // code as they are. The expected value goes through the same mapping.
        string? Real(string? path) => path is null ? null : path.StartsWith('H') || path.StartsWith('P') ? Path.Combine(_root, path) : path;
        // Just these two folders are made, so "H/missing" becomes an absolute path that does not
        // exist and must be passed over.
        Directory.CreateDirectory(Path.Combine(_root, "H"));
        Directory.CreateDirectory(Path.Combine(_root, "P"));
        var environment = new Dictionary<string, string?> { ["HOME"] = Real(home), ["XDG_DATA_HOME"] = xdg };

        string? found = UserFolders.Base("XDG_DATA_HOME", Path.Combine(".local", "share"), name => environment.GetValueOrDefault(name), () => Real(passwordHome));

        Assert.Equal(Real(expected), found);
    }

    [Fact]
    public void The_password_database_knows_this_user()
    {
        // Each environment lookup answers null, which leaves the system's password database as the
        // only source of a home.
        string? home = UserFolders.Home(_ => null);
        Assert.NotNull(home);
        Assert.True(Path.IsPathRooted(home) && Directory.Exists(home), home);
    }

    [Fact]
    public void Preferences_in_the_old_place_move_once_with_their_copies_and_nothing_there_is_replaced()
    {
        string old = Path.Combine(_root, "config", "tumble"), data = Path.Combine(_root, "share", "tumble"), state = Path.Combine(_root, "state", "tumble");
        Directory.CreateDirectory(Path.Combine(old, "analytics"));
        // Three of these are preference files and move to the data folder; desktop.log is not one
        // and has to stay where it is.
        foreach (var (name, text) in new[] { ("prefs.json", "{\"a\":2}"), ("prefs.last-good.json", "{\"a\":1}"), ("prefs.damaged-20260101-000000.json", "x"), ("desktop.log", "old log") })
            File.WriteAllText(Path.Combine(old, name), text);
        File.WriteAllText(Path.Combine(old, "analytics", "events.jsonl"), "{}");
        Assert.True(GameFolders.MoveNeeded(old, data));

        string line = GameFolders.MoveFromOldPlace(old, data, state);

        // The count covers the preference files only, though the analytics folder moves as well,
        // to the state folder.
        Assert.Contains("3 files", line);
        Assert.Equal(["prefs.damaged-20260101-000000.json", "prefs.json", "prefs.last-good.json"], Directory.GetFiles(data).Select(Path.GetFileName).Order());
        Assert.Equal("{\"a\":2}", File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.Equal(["desktop.log"], Directory.GetFiles(old).Select(Path.GetFileName));
        Assert.True(File.Exists(Path.Combine(state, "analytics", "events.jsonl")));
        // The old folder still holds desktop.log, so what decides is the preferences file, not
        // whether the old folder is empty.
        Assert.False(GameFolders.MoveNeeded(old, data));
        // The same folder for both (XDG_CONFIG_HOME = XDG_DATA_HOME): nothing to move.
        Assert.False(GameFolders.MoveNeeded(data, data));

        // A move cut short before the file itself went over goes on, and replaces nothing.
        File.Delete(Path.Combine(data, "prefs.json"));
        // The data folder keeps its last good copy with 1 but has lost prefs.json. The old folder
        // now offers both, so the second move must bring over the 3 and leave the existing 1 alone
        // instead of taking the 0.
        File.WriteAllText(Path.Combine(old, "prefs.json"), "{\"a\":3}");
        File.WriteAllText(Path.Combine(old, "prefs.last-good.json"), "{\"a\":0}");
        Assert.True(GameFolders.MoveNeeded(old, data));
        GameFolders.MoveFromOldPlace(old, data, state);
        Assert.Equal("{\"a\":3}", File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.Equal("{\"a\":1}", File.ReadAllText(Path.Combine(data, "prefs.last-good.json")));
    }
}
