using Tumble.Folders;

namespace Tumble.Platform;

/// <summary>
/// Where the game keeps what it keeps, by the XDG rules: the player's progress (the preferences)
/// in <c>$XDG_DATA_HOME/tumble</c>, the log and the analytics in <c>$XDG_STATE_HOME/tumble</c>,
/// what only makes starts quicker in <c>$XDG_CACHE_HOME/tumble</c>. Each is null when it would
/// lie in the home folder and there is none (<see cref="NoHome"/> says so).
/// </summary>
public static class GameFolders
{
    private const string Name = "tumble";

    public static string NoHome => UserFolders.NoHome;

    public static string? Data() => Under(UserFolders.Base("XDG_DATA_HOME", Path.Combine(".local", "share")));
    public static string? State() => Under(UserFolders.Base("XDG_STATE_HOME", Path.Combine(".local", "state")));
    public static string? Cache() => Under(UserFolders.Base("XDG_CACHE_HOME", ".cache"));
    /// <summary>Where earlier versions kept the preferences and the log.</summary>
    public static string? OldPlace() => Under(UserFolders.Base("XDG_CONFIG_HOME", ".config"));

    private static string? Under(string? root) => root == null ? null : Path.Combine(root, Name);

    /// <summary>Whether <paramref name="oldPlace"/> holds preferences that are not (all) in <paramref name="data"/> yet.</summary>
    public static bool MoveNeeded(string oldPlace, string data)
    {
        if (Path.GetFullPath(oldPlace) == Path.GetFullPath(data))
            return false;
        // The file itself moves last: until it is there, a move that was cut short goes on.
        if (File.Exists(Path.Combine(data, PreferencesFile.FileName)))
            return false;
        try
        {
            return Directory.Exists(oldPlace) && Directory.EnumerateFiles(oldPlace, "prefs*.json").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false; // an old place that cannot be looked into holds nothing to move
        }
    }

    /// <summary>
    /// Moves the preferences (with the last good copy and the kept-aside files) from the old
    /// place into <paramref name="data"/>, and the analytics into <paramref name="state"/> when
    /// it has none; returns one line for the log. Nothing that is already there is replaced.
    /// </summary>
    /// <exception cref="IOException">A file could not be moved; what did move stays moved.</exception>
    /// <exception cref="UnauthorizedAccessException">Likewise.</exception>
    public static string MoveFromOldPlace(string oldPlace, string data, string state)
    {
        Directory.CreateDirectory(data);
        var files = Directory.EnumerateFiles(oldPlace, "prefs*.json")
            .OrderBy(f => Path.GetFileName(f) == PreferencesFile.FileName) // the file last
            .ToList();
        int moved = 0;
        foreach (var file in files)
        {
            string target = Path.Combine(data, Path.GetFileName(file));
            if (File.Exists(target))
                continue;
            File.Move(file, target, overwrite: false);
            moved++;
        }
        string line = $"moved the preferences ({moved} files) from {oldPlace} to {data}";
        string oldAnalytics = Path.Combine(oldPlace, "analytics"), newAnalytics = Path.Combine(state, "analytics");
        if (Directory.Exists(oldAnalytics) && !Directory.Exists(newAnalytics))
        {
            try
            {
                Directory.CreateDirectory(state);
                Directory.Move(oldAnalytics, newAnalytics);
                line += $", and the analytics to {state}";
            }
            catch (IOException e)
            {
                line += $"; the analytics stay in {oldAnalytics} ({e.Message})";
            }
        }
        return line;
    }
}
