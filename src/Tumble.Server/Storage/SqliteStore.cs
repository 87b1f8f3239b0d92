using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Tumble.Server.Storage;

/// <summary>
/// One SQLite file in write-ahead-log mode. All writes of this process go through one writer
/// thread that commits whatever has queued up in a single transaction, so many players' posts
/// share one disk flush instead of waiting for each other's locks; the writer keeps its
/// statements prepared from one batch to the next. Readers use their own pooled connections and
/// never block the writer.
/// </summary>
public sealed class SqliteStore : TournamentStore
{
    const int MaxBatch = 256;
    /// <summary>The server's writes are a handful of statements; anything past this many is not kept.</summary>
    const int MaxKeptCommands = 64;

    readonly string _path;
    readonly string _connectionString;
    readonly SqliteConnection _writer;
    readonly BlockingCollection<IWork> _queue = new();
    readonly Thread _thread;
    // Only reads PRAGMA data_version, under its lock: whether anything was committed since.
    // Every standings download asks, so the statement is stepped directly, without a command's
    // reader around it.
    readonly SqliteConnection _watch;
    readonly SQLitePCL.sqlite3_stmt _dataVersion;
    // Where it can be read in place, the log index's header answers the same question without a transaction.
    WalIndex? _walIndex;
    readonly object _watchLock = new();
    // Only the writer thread uses these.
    readonly Dictionary<string, KeptCommand> _kept = new(StringComparer.Ordinal);

    public SqliteStore(string path)
    {
        _path = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        _writer = new SqliteConnection(_connectionString);
        _writer.Open();
        Pragma(_writer, "PRAGMA journal_mode=WAL;");
        // FULL: every commit is flushed to disk before it is acknowledged, so a power cut loses
        // nothing either; batching keeps that affordable.
        Pragma(_writer, "PRAGMA synchronous=FULL;");
        Pragma(_writer, "PRAGMA foreign_keys=ON;");
        Db.KeepCommands(_writer, KeptFor);
        _watch = new SqliteConnection(_connectionString);
        _watch.Open();
        if (SQLitePCL.raw.sqlite3_prepare_v2(_watch.Handle, "PRAGMA data_version;", out _dataVersion) != SQLitePCL.raw.SQLITE_OK)
            throw new SqliteException("cannot prepare PRAGMA data_version", SQLitePCL.raw.sqlite3_errcode(_watch.Handle));
        // The first read maps the index for this connection.
        DataVersion();
        _walIndex = WalIndex.TryMap(_watch);
        _thread = new Thread(WriterLoop) { IsBackground = true, Name = "sqlite-writer" };
        _thread.Start();
    }

    public override bool IsPostgres => false;
    public override string Describe() => $"SQLite file {_path}";

    /// <summary>
    /// A count that moves whenever another connection (this process's writer, another process)
    /// commits: from the log index's header where it can be read in place, else SQLite's own.
    /// </summary>
    public override long? CommitStamp()
    {
        lock (_watchLock)
            return _walIndex?.Stamp() ?? DataVersion();
    }

    long DataVersion()
    {
        lock (_watchLock)
        {
            var rc = SQLitePCL.raw.sqlite3_step(_dataVersion);
            try
            {
                if (rc != SQLitePCL.raw.SQLITE_ROW) throw new SqliteException("PRAGMA data_version failed", rc);
                return SQLitePCL.raw.sqlite3_column_int64(_dataVersion, 0);
            }
            finally
            {
                SQLitePCL.raw.sqlite3_reset(_dataVersion);
            }
        }
    }

    public override int QueueLength => _queue.Count;

    static void Pragma(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        var w = new Work<T>(work);
        try
        {
            _queue.Add(w);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(SqliteStore));
        }
        return w.Result.Task;
    }

    public override async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work)
    {
        await using var c = new SqliteConnection(_connectionString);
        c.Open();
        return await work(c);
    }

    void WriterLoop()
    {
        var batch = new List<IWork>(MaxBatch);
        while (!_queue.IsCompleted)
        {
            if (!_queue.TryTake(out var first, Timeout.Infinite)) continue;
            batch.Clear();
            batch.Add(first);
            while (batch.Count < MaxBatch && _queue.TryTake(out var more)) batch.Add(more);
            RunBatch(batch);
        }
    }

    /// <summary>The writer's command of this text, prepared once and kept; null past the limit.</summary>
    KeptCommand? KeptFor(string sql)
    {
        if (_kept.TryGetValue(sql, out var cmd)) return cmd;
        if (_kept.Count >= MaxKeptCommands) return null;
        cmd = new KeptCommand { Connection = _writer, CommandText = sql };
        _kept.Add(sql, cmd);
        return cmd;
    }

    /// <summary>
    /// A batch commits in one transaction. Refusals are answers, not errors, so a piece of work
    /// that throws is rare: then the whole transaction is undone and the batch runs again with
    /// each piece in a savepoint of its own, so one failure costs no other caller its write.
    /// </summary>
    void RunBatch(List<IWork> batch)
    {
        try
        {
            using var tx = _writer.BeginTransaction(deferred: false);
            foreach (var w in batch) w.Run(_writer, tx);
            tx.Commit();
        }
        catch (Exception)
        {
            RunEachInSavepoint(batch);
            return;
        }
        BatchCommitted?.Invoke(batch.Count);
        foreach (var w in batch) w.Complete();
    }

    void RunEachInSavepoint(List<IWork> batch)
    {
        var done = new List<IWork>(batch.Count);
        try
        {
            using var tx = _writer.BeginTransaction(deferred: false);
            foreach (var w in batch)
            {
                Pragma(_writer, "SAVEPOINT work;");
                try
                {
                    w.Run(_writer, tx);
                    Pragma(_writer, "RELEASE work;");
                    done.Add(w);
                }
                catch (Exception e)
                {
                    Pragma(_writer, "ROLLBACK TO work;");
                    Pragma(_writer, "RELEASE work;");
                    w.Fail(e);
                }
            }
            tx.Commit();
        }
        catch (Exception e)
        {
            // Nothing of this batch was committed: every caller hears of it, none waits forever.
            foreach (var w in batch) w.Fail(e);
            return;
        }
        BatchCommitted?.Invoke(batch.Count);
        foreach (var w in done) w.Complete();
    }

    public override ValueTask DisposeAsync()
    {
        if (!_queue.IsAddingCompleted)
        {
            _queue.CompleteAdding();
            _thread.Join();
            foreach (var cmd in _kept.Values) cmd.Release();
            _kept.Clear();
            _writer.Dispose();
            lock (_watchLock)
            {
                _walIndex = null;
                _dataVersion.Dispose();
                _watch.Dispose();
            }
            SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
        }
        return ValueTask.CompletedTask;
    }

    /// <summary>A writer's command that its users may dispose as any other: it stays prepared until the store lets it go.</summary>
    sealed class KeptCommand : SqliteCommand
    {
        bool _released;

        public void Release()
        {
            _released = true;
            Dispose();
        }

        protected override void Dispose(bool disposing)
        {
            if (_released) base.Dispose(disposing);
        }
    }

    interface IWork
    {
        void Run(SqliteConnection c, SqliteTransaction tx);
        void Complete();
        void Fail(Exception e);
    }

    sealed class Work<T>(Func<DbConnection, DbTransaction, Task<T>> work) : IWork
    {
        public readonly TaskCompletionSource<T> Result = new(TaskCreationOptions.RunContinuationsAsynchronously);
        T _value = default!;

        // Microsoft.Data.Sqlite's async calls finish synchronously, so this stays on the writer thread.
        public void Run(SqliteConnection c, SqliteTransaction tx) => _value = work(c, tx).GetAwaiter().GetResult();
        public void Complete() => Result.TrySetResult(_value);
        public void Fail(Exception e) => Result.TrySetException(e);
    }
}
