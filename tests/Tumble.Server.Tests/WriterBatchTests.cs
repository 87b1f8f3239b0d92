/*
 * Tests the SQLite store on real database files, in a temporary directory made for each test and
 * removed in Dispose. The first class blocks the store's writer with one piece of work, queues
 * good and failing writes behind it, then releases it and compares each result and the stored
 * rows. The second compares commit stamps around reads and writes, made through the store and
 * through a separate connection, and checks when WalIndex can map a database. Tests that use the
 * store apply the migrations first, since the tables they touch are not created here.
 */
using Microsoft.Data.Sqlite;
using Tumble.Server.Storage;

namespace Tumble.Server.Tests;

/// <summary>The SQLite writer commits a queue of writes together; one that fails costs the others nothing.</summary>
public sealed class WriterBatchTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tumble-writer-").FullName;

    public void Dispose()
    {
        // A file still held open can block the delete; a leftover directory should not fail a test
        // that passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    static Task<int> Put(TournamentStore store, string name, bool thenFail = false) => store.WriteAsync(async (c, tx) =>
    {
        await Db.ExecuteAsync(c, tx, "INSERT INTO server_settings (name, value) VALUES (@n, 'x')", ("@n", name));
        // Thrown after the insert has run, so the row is absent later only if the store undoes
        // this work's change.
        if (thenFail) throw new InvalidOperationException("this work fails after its write");
        return 1;
    });

    [Fact]
    public async Task A_failing_write_in_a_batch_is_undone_alone_and_the_rest_of_the_batch_commits()
    {
        await using var store = new SqliteStore(Path.Combine(_dir, "t.db"));
        await Migrations.ApplyAsync(store);
        // Hold the writer so that everything below queues up and runs as one batch.
        using var hold = new ManualResetEventSlim();
        // This relies on WriteAsync returning before the work has finished; otherwise the wait
        // would block the test before it reaches hold.Set().
        var holding = store.WriteAsync((c, tx) => { hold.Wait(); return Task.FromResult(0); });
        var writes = Enumerable.Range(0, 20).Select(i => Put(store, $"k{i}", thenFail: i == 7)).ToList();
        // The same name again breaks the key: a failure that the database reports.
        var clash = Put(store, "k3");
        // Released only once all 21 writes are waiting: k0 to k19 and the second k3.
        hold.Set();
        await holding;

        for (int i = 0; i < writes.Count; i++)
        {
            // Each task must carry its own outcome, so the exception from number 7 may not reach
            // its neighbours.
            if (i == 7) await Assert.ThrowsAsync<InvalidOperationException>(() => writes[i]);
            else Assert.Equal(1, await writes[i]);
        }
        // The first k3 was queued earlier and keeps its row; only the later duplicate fails.
        await Assert.ThrowsAsync<SqliteException>(() => clash);
        var names = await store.ReadAsync<List<string>>(async c =>
        {
            await using var cmd = Db.Command(c, null, "SELECT name FROM server_settings WHERE name LIKE 'k%' ORDER BY name");
            await using var r = await cmd.ExecuteReaderAsync();
            var list = new List<string>();
            while (await r.ReadAsync()) list.Add(r.GetString(0));
            return list;
        });
        // Ordinal order matches SQLite's default text order, where k10 comes before k2. Nineteen
        // names are expected, with k7 missing and k3 present once.
        Assert.Equal(Enumerable.Range(0, 20).Where(i => i != 7).Select(i => $"k{i}").Order(StringComparer.Ordinal), names);

        // The kept statements go on working in the batches after.
        Assert.Equal(1, await Put(store, "after"));
    }
}

/// <summary>Whether anything was committed since, as every standings download asks it.</summary>
public sealed class CommitStampTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tumble-stamp-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task The_stamp_moves_with_every_commit_of_any_connection_and_only_then()
    {
        var path = Path.Combine(_dir, "t.db");
        await using var store = new SqliteStore(path);
        await Migrations.ApplyAsync(store);
        // Commits on this connection bypass the store's writer, so the stamp has to notice them
        // from the database itself.
        using var other = new SqliteConnection($"Data Source={path}");
        other.Open();
        // The log's index is read in place here; elsewhere the store falls back on SQLite's count.
        Assert.NotNull(WalIndex.TryMap(other));

        var stamp = store.CommitStamp();
        Assert.Equal(stamp, store.CommitStamp());
        // A read from another connection commits nothing, so it must leave the stamp alone.
        using (var read = other.CreateCommand())
        {
            read.CommandText = "SELECT COUNT(*) FROM events";
            read.ExecuteScalar();
        }
        Assert.Equal(stamp, store.CommitStamp());

        // Each round commits once from outside and once through the store, comparing with the
        // stamp just before: six changes in all. Only inequality is required, not that stamps
        // grow.
        foreach (var k in Enumerable.Range(0, 3))
        {
            using (var write = other.CreateCommand())
            {
                write.CommandText = $"INSERT INTO server_settings (name, value) VALUES ('k{k}', 'v')";
                write.ExecuteNonQuery();
            }
            var next = store.CommitStamp();
            Assert.NotEqual(stamp, next);
            stamp = next;
            await store.WriteAsync((c, tx) => Db.ExecuteAsync(c, tx, $"INSERT INTO server_settings (name, value) VALUES ('w{k}', 'v')"));
            next = store.CommitStamp();
            Assert.NotEqual(stamp, next);
            stamp = next;
        }
        Assert.Equal(stamp, store.CommitStamp());
    }

    [Fact]
    public void A_database_without_the_log_is_not_given_an_index()
    {
        var path = Path.Combine(_dir, "plain.db");
        // Without pooling, disposing the connection really closes the file, so the directory can
        // be deleted.
        using var plain = new SqliteConnection($"Data Source={path};Pooling=False");
        plain.Open();
        using (var create = plain.CreateCommand())
        {
            // DELETE mode uses a rollback journal instead of a write-ahead log. The table and row
            // put real content in the file, so the null result below is not due to an empty
            // database.
            create.CommandText = "PRAGMA journal_mode=DELETE; CREATE TABLE t (x); INSERT INTO t VALUES (1);";
            create.ExecuteNonQuery();
        }
        Assert.Null(WalIndex.TryMap(plain));
        // SQLite keeps the log's index in a file with this suffix; the failed mapping must not
        // have created one.
        Assert.False(File.Exists(path + "-shm"));
    }
}
