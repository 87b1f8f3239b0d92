using System.Runtime.InteropServices;

namespace Tumble.Platform;

/// <summary>
/// Replaces files so that a crash at any instant leaves either the old file or the new one,
/// whole: the new bytes go to a temporary file that is flushed to disk, renamed over the target,
/// and the folder itself is flushed so that the rename is on disk too.
/// </summary>
internal static class DurableFile
{
    public const string TempSuffix = ".tmp";

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/>. With <paramref name="overwrite"/>
    /// false an existing file at the path is left alone and <see cref="IOException"/> is thrown.
    /// Returns false when the new file is in place but its folder could not be flushed (see
    /// <see cref="FlushFolder"/>).
    /// </summary>
    public static bool Write(string path, ReadOnlySpan<byte> bytes, bool overwrite)
    {
        string temp = path + TempSuffix;
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        return Replace(temp, path, overwrite);
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with what <paramref name="write"/> puts in the stream it
    /// is given, without holding the whole text in memory first. Should it throw, the old file
    /// stays as it was. Returns false as the other <see cref="Write(string, ReadOnlySpan{byte}, bool)"/> does.
    /// </summary>
    public static bool Write(string path, Action<Stream> write)
    {
        string temp = path + TempSuffix;
        try
        {
            using var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
            write(stream);
            stream.Flush(flushToDisk: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        return Replace(temp, path, overwrite: true);
    }

    private static bool Replace(string temp, string path, bool overwrite)
    {
        try
        {
            File.Move(temp, path, overwrite);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        return FlushFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>
    /// Renames a file (or whatever stands in its place, even a folder) without replacing
    /// anything, and flushes the rename to disk. Returns false when the rename is done but could
    /// not be flushed.
    /// </summary>
    public static bool MoveAside(string path, string newPath)
    {
        if (Directory.Exists(path))
            Directory.Move(path, newPath);
        else
            File.Move(path, newPath, overwrite: false);
        return FlushFolder(Path.GetDirectoryName(Path.GetFullPath(newPath))!);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale temporary file is harmless: the next write truncates it.
        }
    }

    /// <summary>
    /// Makes the folder's entries (a rename, a new file) durable. .NET cannot open a folder as a
    /// file, so this goes to the C library; where that is not possible the flush is skipped, which
    /// only weakens the guarantee against power loss, not against the process being killed.
    /// Returns whether the folder reached the disk (true where there is nothing to flush).
    /// </summary>
    private static bool FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux())
            return true;
        try
        {
            byte[] path = System.Text.Encoding.UTF8.GetBytes(folder + "\0");
            int fd = Native.open(path, Native.O_RDONLY | Native.O_CLOEXEC);
            if (fd < 0)
                return false;
            // A refused flush (a file system that cannot flush folders, a failing disk) leaves
            // the rename done, and it cannot be taken back: it is told, not thrown, so that no
            // caller writes again or keeps a second copy of what is already in place.
            bool flushed = Native.fsync(fd) == 0;
            // Nothing was written through this descriptor, so closing it cannot lose data.
            _ = Native.close(fd);
            return flushed;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private static class Native
    {
        public const int O_RDONLY = 0;
        public const int O_CLOEXEC = 0x80000; // the same on every Linux architecture .NET runs on

        [DllImport("libc", SetLastError = true)]
        public static extern int open(byte[] path, int flags); // a NUL-terminated UTF-8 path

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
