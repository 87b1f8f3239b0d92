using Microsoft.Data.Sqlite;
using Tumble.Server.Storage;

namespace Tumble.Server.Tests;

/// <summary>The SQLite writer commits a queue of writes together; one that fails costs the others nothing.</summary>
public sealed class WriterBatchTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tumble-writer-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    static Task<int> Put(TournamentStore store, string name, bool thenFail = false) => store.WriteAsync(async (c, tx) =>
    {
        await Db.ExecuteAsync(c, tx, "INSERT INTO server_settings (name, value) VALUES (@n, 'x')", ("@n", name));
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
        var holding = store.WriteAsync((c, tx) => { hold.Wait(); return Task.FromResult(0); });
        var writes = Enumerable.Range(0, 20).Select(i => Put(store, $"k{i}", thenFail: i == 7)).ToList();
        // The same name again breaks the key: a failure that the database reports.
        var clash = Put(store, "k3");
        hold.Set();
        await holding;

        for (int i = 0; i < writes.Count; i++)
        {
            if (i == 7) await Assert.ThrowsAsync<InvalidOperationException>(() => writes[i]);
            else Assert.Equal(1, await writes[i]);
        }
        await Assert.ThrowsAsync<SqliteException>(() => clash);
        var names = await store.ReadAsync<List<string>>(async c =>
        {
            await using var cmd = Db.Command(c, null, "SELECT name FROM server_settings WHERE name LIKE 'k%' ORDER BY name");
            await using var r = await cmd.ExecuteReaderAsync();
            var list = new List<string>();
            while (await r.ReadAsync()) list.Add(r.GetString(0));
            return list;
        });
        Assert.Equal(Enumerable.Range(0, 20).Where(i => i != 7).Select(i => $"k{i}").Order(StringComparer.Ordinal), names);

        // The kept statements go on working in the batches after.
        Assert.Equal(1, await Put(store, "after"));
    }
}
