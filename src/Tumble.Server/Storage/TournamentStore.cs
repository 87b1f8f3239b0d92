using System.Data.Common;

namespace Tumble.Server.Storage;

/// <summary>
/// The database behind the server. Every write runs inside a transaction that is committed before
/// the caller hears back, so an acknowledged registration or score survives a crash.
/// </summary>
public abstract class TournamentStore : IAsyncDisposable
{
    public abstract bool IsPostgres { get; }

    /// <summary>Where the data lives, for the log; never includes a password.</summary>
    public abstract string Describe();

    /// <summary>Runs <paramref name="work"/> in a write transaction and returns once it is durable.</summary>
    public abstract Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work);

    /// <summary>
    /// Runs a short write whose statements each commit on their own and need not wait for the
    /// disk, because what depends on them is written durably afterwards: a row it updates is held
    /// only while the statement runs (the same as <see cref="WriteAsync"/> where there is no such choice).
    /// </summary>
    public virtual Task<T> ClaimAsync<T>(Func<DbConnection, DbTransaction?, Task<T>> work) => WriteAsync<T>((c, tx) => work(c, tx));

    /// <summary>
    /// Runs a write whose statements are each whole on their own (a single insert, say), durably:
    /// where the database can, without a transaction around them, which saves its round trips
    /// (the same as <see cref="WriteAsync"/> where there is no such choice).
    /// </summary>
    public virtual Task<T> EachStatementAsync<T>(Func<DbConnection, DbTransaction?, Task<T>> work) => WriteAsync<T>((c, tx) => work(c, tx));

    /// <summary>
    /// A number that is the same on two calls only if nothing was committed to the database in
    /// between, by any process; null where the database offers none cheaply (every read must look).
    /// </summary>
    public virtual long? CommitStamp() => null;

    /// <summary>Runs <paramref name="work"/> on a connection that only reads.</summary>
    public abstract Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work);

    public abstract ValueTask DisposeAsync();

    /// <summary>Writes waiting for the writer; 0 where every write runs on a connection of its own.</summary>
    public virtual int QueueLength => 0;

    /// <summary>Told the number of writes in each transaction the writer committed (for the metrics).</summary>
    public Action<int>? BatchCommitted { get; set; }

    /// <summary>Opens the store the options name and brings its schema up to date.</summary>
    public static async Task<TournamentStore> OpenAsync(ServerOptions options)
    {
        TournamentStore store = options.Postgres is { } cs
            ? new PostgresStore(cs)
            : new SqliteStore(options.SqlitePath);
        try
        {
            await Migrations.ApplyAsync(store);
            return store;
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
    }
}

internal static class Db
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<DbConnection, Func<string, DbCommand?>> Kept = new();

    /// <summary>
    /// From now on <see cref="Command"/> on <paramref name="connection"/> asks <paramref name="kept"/>
    /// first for a command of that text that stays prepared (null: make a fresh one).
    /// </summary>
    public static void KeepCommands(DbConnection connection, Func<string, DbCommand?> kept) => Kept.AddOrUpdate(connection, kept);

    public static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        DbCommand? cmd = null;
        if (Kept.TryGetValue(connection, out var kept)) cmd = kept(sql);
        if (cmd is null)
        {
            cmd = connection.CreateCommand();
            cmd.CommandText = sql;
        }
        else cmd.Parameters.Clear();
        cmd.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            // Every value that may be missing is text; saying so lets PostgreSQL type a bare NULL.
            if (value is DBNull) p.DbType = System.Data.DbType.String;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public static async Task<int> ExecuteAsync(DbConnection c, DbTransaction? tx, string sql, params (string, object)[] ps)
    {
        await using var cmd = Command(c, tx, sql, ps);
        return await cmd.ExecuteNonQueryAsync();
    }

    public static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, params (string, object)[] ps)
    {
        await using var cmd = Command(c, tx, sql, ps);
        var v = await cmd.ExecuteScalarAsync();
        return v is DBNull ? null : v;
    }
}
