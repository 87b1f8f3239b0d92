using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Tumble.Platform;

/// <summary>
/// One program at a time owns a data folder: an advisory lock (flock) on <c>tumble.lock</c> in
/// it, held for as long as the program holds the player's record. Two windows on one folder would
/// each save their own progress over the other's; the second one is refused instead.
/// </summary>
/// <remarks>
/// The lock goes with the process: however it ends (even killed), the system lets it go, so a
/// lock file left behind never locks anyone out. The file holds the owner's process number, for
/// the refusal to name it. Where locks are not supported (some network file systems) the folder
/// is used without one, as before.
/// </remarks>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tumble.lock";

    private int _fd;

    private DataFolderLock(int fd, string folder)
    {
        _fd = fd;
        Folder = folder;
    }

    public string Folder { get; }

    /// <summary>What came of an attempt to take a folder.</summary>
    /// <param name="Lock">The lock, held until disposed; null when it was not taken.</param>
    /// <param name="Refusal">Why the folder must not be used: another process holds it. Null otherwise.</param>
    /// <param name="Problem">Why no lock could be had though nobody else holds it (the folder is used without one).</param>
    public readonly record struct Attempt(DataFolderLock? Lock, string? Refusal, string? Problem);

    /// <summary>
    /// Takes the folder. With <paramref name="create"/> false nothing is made: where there is no
    /// lock file yet nobody holds the folder, and the attempt comes back empty (to be made again,
    /// with <paramref name="create"/>, once the program may write).
    /// </summary>
    public static Attempt Take(string folder, bool create = true)
    {
        folder = Path.GetFullPath(folder);
        string path = Path.Combine(folder, FileName);
        if (!OperatingSystem.IsLinux())
            return new Attempt(null, null, null);
        try
        {
            if (create)
                Directory.CreateDirectory(folder);
            else if (!File.Exists(path))
                return new Attempt(null, null, null);
            int fd = Native.open(Encoding.UTF8.GetBytes(path + "\0"), Native.O_RDWR | Native.O_CLOEXEC | (create ? Native.O_CREAT : 0), 0b110_100_100);
            if (fd < 0)
            {
                int error = Marshal.GetLastPInvokeError();
                if (error == Native.ENOENT && !create)
                    return new Attempt(null, null, null);
                return new Attempt(null, null, $"the lock file {path} cannot be opened ({Marshal.GetPInvokeErrorMessage(error)})");
            }
            if (Native.flock(fd, Native.LOCK_EX | Native.LOCK_NB) != 0)
            {
                int error = Marshal.GetLastPInvokeError();
                if (error != Native.EWOULDBLOCK)
                {
                    _ = Native.close(fd);
                    return new Attempt(null, null, $"the data folder {folder} cannot be locked ({Marshal.GetPInvokeErrorMessage(error)})");
                }
                int? holder = ReadHolder(fd);
                _ = Native.close(fd);
                string who = holder is { } pid ? $"process {pid.ToString(CultureInfo.InvariantCulture)}" : "another process";
                return new Attempt(null, $"the data folder {folder} is in use by {who}; close that game first (or give this one another --data-dir)", null);
            }
            WriteHolder(fd);
            return new Attempt(new DataFolderLock(fd, folder), null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            return new Attempt(null, null, $"the data folder {folder} cannot be locked ({e.Message})");
        }
    }

    private static int? ReadHolder(int fd)
    {
        var buffer = new byte[32];
        long n = Native.pread(fd, buffer, buffer.Length, 0);
        if (n <= 0)
            return null;
        return int.TryParse(Encoding.ASCII.GetString(buffer, 0, (int)n).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int pid) ? pid : null;
    }

    private static void WriteHolder(int fd)
    {
        // Only a help for the refusal's wording: the lock is the flock, not the file's text.
        var text = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
        if (Native.ftruncate(fd, 0) == 0)
            _ = Native.pwrite(fd, text, text.Length, 0);
    }

    /// <summary>Lets the folder go. The file stays: removing it would race with the next owner.</summary>
    public void Dispose()
    {
        int fd = Interlocked.Exchange(ref _fd, -1);
        if (fd >= 0)
            _ = Native.close(fd); // closing the last descriptor releases the lock
    }

    private static class Native
    {
        // The same on every Linux architecture .NET runs on.
        public const int O_RDWR = 2, O_CREAT = 0x40, O_CLOEXEC = 0x80000;
        public const int LOCK_EX = 2, LOCK_NB = 4;
        public const int ENOENT = 2, EWOULDBLOCK = 11;

        [DllImport("libc", SetLastError = true)]
        public static extern int open(byte[] path, int flags, int mode); // a NUL-terminated UTF-8 path

        [DllImport("libc", SetLastError = true)]
        public static extern int flock(int fd, int operation);

        [DllImport("libc", SetLastError = true)]
        public static extern int ftruncate(int fd, long length);

        [DllImport("libc", SetLastError = true)]
        public static extern nint pread(int fd, byte[] buffer, nint count, long offset);

        [DllImport("libc", SetLastError = true)]
        public static extern nint pwrite(int fd, byte[] buffer, nint count, long offset);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
