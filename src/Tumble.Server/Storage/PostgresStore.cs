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
    const int DefaultPoolSize = 24;

    readonly NpgsqlDataSource _source;
    // Connections whose commits return once they are in the log's memory, for the seat claims
    // alone (see ClaimAsync): set when the connection starts, so a claim costs no round trip
    // to switch it on and off.
    readonly NpgsqlDataSource _claims;
    readonly string _description;

    public PostgresStore(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        // A PostgreSQL server allows 100 connections by default for all processes together: a few
        // per process go furthest. The claims' connections come out of the same number.
        var total = Mentions(connectionString, "Maximum Pool Size", "Max Pool Size", "MaxPoolSize") ? b.MaxPoolSize : DefaultPoolSize;
        var claims = Math.Max(1, total / 4);
        b.MaxPoolSize = Math.Max(1, total - claims);
        if (b.MinPoolSize > b.MaxPoolSize) b.MinPoolSize = b.MaxPoolSize;
        // The server's statements are a handful, run over and over: each connection keeps them
        // prepared instead of having them parsed and planned at every run.
        if (!Mentions(connectionString, "Max Auto Prepare", "MaxAutoPrepare")) b.MaxAutoPrepare = 32;
        _description = $"PostgreSQL database {b.Database} on {b.Host}:{b.Port}";
        _source = NpgsqlDataSource.Create(b.ConnectionString);
        var c = new NpgsqlConnectionStringBuilder(b.ConnectionString) { MaxPoolSize = claims, MinPoolSize = Math.Min(b.MinPoolSize, claims) };
        c.Options = string.IsNullOrWhiteSpace(c.Options) ? "-c synchronous_commit=off" : c.Options + " -c synchronous_commit=off";
        _claims = NpgsqlDataSource.Create(c.ConnectionString);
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
        // No transaction: each statement commits as it ends, on the database's side, so a row it
        // updates is never held across a round trip to this process; and on these connections
        // its commit returns once it is in the log's memory, not on disk.
        await using var c = await _claims.OpenConnectionAsync();
        return await work(c, null);
    }

    public override async Task<T> EachStatementAsync<T>(Func<DbConnection, DbTransaction?, Task<T>> work)
    {
        // Each statement is its own durable transaction: no BEGIN and COMMIT around it.
        await using var c = await _source.OpenConnectionAsync();
        var result = await work(c, null);
        BatchCommitted?.Invoke(1);
        return result;
    }

    public override async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work)
    {
        await using var c = await _source.OpenConnectionAsync();
        return await work(c);
    }

    public override async ValueTask DisposeAsync()
    {
        await _claims.DisposeAsync();
        await _source.DisposeAsync();
    }
}
