using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Tumble.Server.Storage;

/// <summary>
/// The header of a write-ahead-log database's index in shared memory, read in place: every
/// commit, by any connection of any process, rewrites it before it becomes visible to readers
/// (its change counter and frame count move with each one), so while the header reads the same,
/// nothing was committed. Asking SQLite instead (<c>PRAGMA data_version</c>) costs a read
/// transaction and two file locks, and every standings download asks.
/// </summary>
/// <remarks>
/// The memory is SQLite's own mapping, taken through the connection's file (so no second
/// handle on the file exists whose closing could drop SQLite's locks), and stays valid while
/// that connection is open. Where anything is not as expected (another library, no shared
/// memory, an unknown index version), <see cref="TryMap"/> gives nothing and the caller asks
/// SQLite.
/// </remarks>
internal sealed class WalIndex
{
    const int FcntlFilePointer = 7;
    const int SqliteOk = 0;
    const int IndexVersion = 3007000;
    // Both copies of the header: 2 × 48 bytes, as 12 words.
    const int HeaderWords = 12;
    const int RegionBytes = 32768;

    readonly IntPtr _header;
    readonly long[] _seen = new long[HeaderWords];
    long _changes;

    WalIndex(IntPtr header) => _header = header;

    /// <summary>The index of <paramref name="connection"/>'s database, which must be open in WAL mode and have read once.</summary>
    public static WalIndex? TryMap(SqliteConnection connection)
    {
        try
        {
            if (connection.Handle is not { } db) return null;
            // Only a database in WAL mode has the index; asking for the memory otherwise would make it.
            using (var mode = connection.CreateCommand())
            {
                mode.CommandText = "PRAGMA journal_mode;";
                if (!string.Equals(mode.ExecuteScalar() as string, "wal", StringComparison.OrdinalIgnoreCase)) return null;
            }
            if (sqlite3_file_control(db.DangerousGetHandle(), "main", FcntlFilePointer, out var file) != SqliteOk || file == IntPtr.Zero) return null;
            // sqlite3_file starts with its methods; their version 2 and later have xShmMap after
            // the version number (padded to a pointer) and the first twelve methods.
            var methods = Marshal.ReadIntPtr(file);
            if (methods == IntPtr.Zero || Marshal.ReadInt32(methods) < 2) return null;
            var shmMap = Marshal.ReadIntPtr(methods, IntPtr.Size * 13);
            if (shmMap == IntPtr.Zero) return null;
            var map = Marshal.GetDelegateForFunctionPointer<ShmMap>(shmMap);
            if (map(file, 0, RegionBytes, 0, out var region) != SqliteOk || region == IntPtr.Zero) return null;
            // The index's version, and "initialised".
            if (Marshal.ReadInt32(region) != IndexVersion || Marshal.ReadByte(region, 12) != 1) return null;
            return new WalIndex(region);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            return null;
        }
    }

    /// <summary>A count that moves whenever the header changed since the last call; the caller serialises calls.</summary>
    public long Stamp()
    {
        // The other side writes from other processes: see what they wrote before this call.
        Interlocked.MemoryBarrier();
        var changed = false;
        for (var i = 0; i < HeaderWords; i++)
        {
            var word = Marshal.ReadInt64(_header, i * sizeof(long));
            if (word == _seen[i]) continue;
            // A header read while it is being rewritten only differs once more at the next call.
            _seen[i] = word;
            changed = true;
        }
        if (changed) _changes++;
        return _changes;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int ShmMap(IntPtr file, int region, int regionBytes, int extend, out IntPtr address);

    [DllImport("e_sqlite3", CallingConvention = CallingConvention.Cdecl, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    static extern int sqlite3_file_control(IntPtr db, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int op, out IntPtr arg);
}
