using System.Data.Common;
using Npgsql;

namespace Tumble.Server.Storage;

/// <summary>
/// PostgreSQL, for several server processes sharing one database. Each write is its own
/// transaction; the invariants that must hold across processes (group caps, unique member
/// numbers) are kept by row locks and constraints in the database, not by this process.
/// </summary>
public sealed class PostgresStore : TournamentStore
{
    readonly NpgsqlDataSource _source;
    readonly string _description;

    public PostgresStore(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        // A PostgreSQL server allows 100 connections by default for all processes together: a few
        // per process go furthest.
        if (!Mentions(connectionString, "Maximum Pool Size", "Max Pool Size", "MaxPoolSize")) b.MaxPoolSize = 24;
        _description = $"PostgreSQL database {b.Database} on {b.Host}:{b.Port}";
        _source = NpgsqlDataSource.Create(b.ConnectionString);
    }

    static bool Mentions(string connectionString, params string[] keys)
    {
        var generic = new DbConnectionStringBuilder { ConnectionString = connectionString };
        return keys.Any(generic.ContainsKey);
    }

    public override bool IsPostgres => true;
    public override string Describe() => _description;

    public override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await using var c = await _source.OpenConnectionAsync();
                await using var tx = await c.BeginTransactionAsync();
                var result = await work(c, tx);
                await tx.CommitAsync();
                BatchCommitted?.Invoke(1);
                return result;
            }
            catch (PostgresException e) when (attempt < 5 && e.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected)
            {
                // Another process won the race; the work reads everything afresh.
            }
        }
    }

    public override async Task<T> ClaimAsync<T>(Func<DbConnection, DbTransaction?, Task<T>> work)
    {
        await using var c = await _source.OpenConnectionAsync();
        // No transaction: each statement commits as it ends, on the database's side, so a row it
        // updates is never held across a round trip to this process; and its commit returns once
        // it is in the log's memory, not on disk.
        await Db.ExecuteAsync(c, null, "SET synchronous_commit TO OFF");
        var result = await work(c, null);
        // The pool resets a connection it takes back (RESET ALL) in any case; this says it where it matters.
        await Db.ExecuteAsync(c, null, "RESET synchronous_commit");
        return result;
    }

    public override async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work)
    {
        await using var c = await _source.OpenConnectionAsync();
        return await work(c);
    }

    public override ValueTask DisposeAsync() => _source.DisposeAsync();
}
