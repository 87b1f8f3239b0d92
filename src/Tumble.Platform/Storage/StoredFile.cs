using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Tumble.Platform;

/// <summary>
/// Reads a stored file without trusting what stands at its path: a pipe there would block the
/// read for ever and a device (a link to <c>/dev/zero</c>) would read without end, so only a
/// regular file is read, and only up to <see cref="MaxBytes"/>.
/// </summary>
internal static class StoredFile
{
    /// <summary>Far beyond any real player's preferences; a larger file is damage, not progress.</summary>
    public const int MaxBytes = 16 << 20;

    /// <summary>Something other than a regular file stands at the path; it was not read.</summary>
    public sealed class NotAFileException(string message) : IOException(message);

    /// <summary>The file is larger than <see cref="MaxBytes"/>; it was not read.</summary>
    public sealed class TooLargeException(string message) : IOException(message);

    /// <exception cref="FileNotFoundException">Nothing is there (a dangling link included).</exception>
    /// <exception cref="NotAFileException">A pipe, device or socket is there.</exception>
    /// <exception cref="TooLargeException">The file is over the cap.</exception>
    public static byte[] ReadAllBytes(string path)
    {
        if (!OperatingSystem.IsLinux())
            return ReadCapped(File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read), path);
        // Opened without blocking: a pipe would otherwise wait here for a writer.
        int fd = Native.open(Encoding.UTF8.GetBytes(path + "\0"), Native.O_RDONLY | Native.O_NONBLOCK | Native.O_CLOEXEC);
        if (fd < 0)
        {
            int error = Marshal.GetLastPInvokeError();
            string why = Marshal.GetPInvokeErrorMessage(error);
            throw error switch
            {
                Native.ENOENT => new FileNotFoundException(why, path),
                Native.ENOTDIR => new DirectoryNotFoundException(why),
                Native.EACCES or Native.EPERM => new UnauthorizedAccessException($"{path}: {why}"),
                _ => new IOException($"{path}: {why}"),
            };
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var stat = new byte[256];
            if (Native.statx(fd, new byte[1], Native.AT_EMPTY_PATH, Native.STATX_TYPE | Native.STATX_SIZE, stat) == 0)
            {
                int type = BitConverter.ToUInt16(stat, 28) & Native.S_IFMT;
                if (type != Native.S_IFREG)
                    throw new NotAFileException($"is not a regular file but {TypeName(type)}, and was not read");
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // An old C library: the size cap below still holds for a device.
        }
        catch
        {
            handle.Dispose();
            throw;
        }
        return ReadCapped(handle, path);
    }

    private static string TypeName(int type) => type switch
    {
        Native.S_IFIFO => "a pipe",
        Native.S_IFCHR => "a character device",
        Native.S_IFBLK => "a block device",
        Native.S_IFSOCK => "a socket",
        Native.S_IFDIR => "a folder",
        _ => "something else",
    };

    private static byte[] ReadCapped(SafeFileHandle handle, string path)
    {
        using (handle)
        {
            var buffer = new MemoryStream();
            var chunk = new byte[81920];
            long offset = 0;
            while (true)
            {
                int n = RandomAccess.Read(handle, chunk, offset);
                if (n == 0)
                    return buffer.ToArray();
                offset += n;
                if (offset > MaxBytes)
                    throw new TooLargeException($"larger than {MaxBytes >> 20} MiB, not read");
                buffer.Write(chunk, 0, n);
            }
        }
    }

    /// <summary>A stream that refuses to grow past <see cref="MaxBytes"/>: what is written must read again.
    /// Disposing it leaves the file it writes to open: its owner flushes that to disk and closes it.</summary>
    public sealed class CappedStream(Stream inner) : Stream
    {
        private long _written;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _written;
        public override long Position { get => _written; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            _written += buffer.Length;
            if (_written > MaxBytes)
                throw new IOException($"the preferences would be larger than {MaxBytes >> 20} MiB, which no start would read back");
            inner.Write(buffer);
        }
    }

    private static class Native
    {
        // The same on every Linux architecture .NET runs on; statx's layout is too.
        public const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        public const int ENOENT = 2, EPERM = 1, EACCES = 13, ENOTDIR = 20;
        public const int AT_EMPTY_PATH = 0x1000;
        public const uint STATX_TYPE = 0x1, STATX_SIZE = 0x200;
        public const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFBLK = 0x6000, S_IFSOCK = 0xC000;

        [DllImport("libc", SetLastError = true)]
        public static extern int open(byte[] path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int statx(int dirfd, byte[] path, int flags, uint mask, byte[] buffer);
    }
}
