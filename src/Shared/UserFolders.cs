using System.Runtime.InteropServices;

namespace Tumble.Folders;

/// <summary>
/// The user's folders as the XDG base directory rules give them: <c>$XDG_DATA_HOME</c> and its
/// kin when they hold an absolute path (a relative one is invalid by those rules and ignored),
/// else the usual folder under the home folder. The home folder is <c>$HOME</c> when it names a
/// folder that exists, else the one the password database gives this user; with neither there
/// is none, and nothing may be written beside whatever folder the program was started in.
/// </summary>
internal static class UserFolders
{
    public const string NoHome =
        "there is no home folder ($HOME is not set or names no folder, and the password database has none for this user)";

    /// <summary>The home folder, or null when there is none.</summary>
    /// <param name="environment">Reads an environment variable (the process's by default).</param>
    /// <param name="passwordHome">The password database's home folder for this user (looked up by default).</param>
    public static string? Home(Func<string, string?>? environment = null, Func<string?>? passwordHome = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        passwordHome ??= PasswordDatabaseHome;
        foreach (var candidate in new Func<string?>[] { () => environment("HOME"), passwordHome })
        {
            string? home = candidate();
            if (!string.IsNullOrEmpty(home) && Path.IsPathRooted(home) && Directory.Exists(home))
                return home;
        }
        return null;
    }

    /// <summary>
    /// <c>$<paramref name="variable"/></c> when it is absolute, else <paramref name="underHome"/>
    /// in the home folder; null when that is needed and there is none.
    /// </summary>
    public static string? Base(string variable, string underHome, Func<string, string?>? environment = null, Func<string?>? passwordHome = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string? value = environment(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value))
            return value;
        return Home(environment, passwordHome) is { } home ? Path.Combine(home, underHome) : null;
    }

    /// <summary>This user's entry in the password database: its home folder, or null.</summary>
    private static string? PasswordDatabaseHome()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        try
        {
            var entry = Native.getpwuid(Native.getuid());
            if (entry == 0)
                return null;
            // struct passwd: name, password (pointers), uid, gid (32-bit each), gecos, dir (pointers).
            int dirOffset = 2 * IntPtr.Size + 8 + IntPtr.Size;
            return Marshal.PtrToStringUTF8(Marshal.ReadIntPtr(entry, dirOffset));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static class Native
    {
        [DllImport("libc")]
        public static extern uint getuid();

        [DllImport("libc")]
        public static extern nint getpwuid(uint uid);
    }
}
