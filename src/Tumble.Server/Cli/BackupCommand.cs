using System.CommandLine;
using Microsoft.Data.Sqlite;
using Tumble.Commands;

namespace Tumble.Server;

/// <summary>
/// "backup FILE": a consistent copy of the SQLite database, taken with SQLite's online backup
/// while the server runs (its writes wait only for the moments the copy reads a page range).
/// PostgreSQL has pg_dump for this.
/// </summary>
internal static class BackupCommand
{
    public static Command Command(ServerOptionSet server)
    {
        var file = new Argument<string?>("FILE") { Description = "where to write the copy (replaced if it exists)", Arity = ArgumentArity.ZeroOrOne };
        var backup = new Command("backup", "write a consistent copy of the SQLite database, also while the server runs") { file };
        server.AddTo(backup);
        backup.SetAction((r, _) =>
        {
            var options = server.Read(r);
            var target = r.GetValue(file) ?? throw new UsageException("backup wants the FILE to write");
            if (options.Postgres is not null)
                throw new UsageException("backup copies the SQLite file; for PostgreSQL use pg_dump (see the README)");
            try
            {
                var pages = Run(options.SqlitePath, Path.GetFullPath(target));
                r.InvocationConfiguration.Output.WriteLine($"backed up {options.SqlitePath} to {Path.GetFullPath(target)} ({pages} pages)");
                return Task.FromResult(0);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
            {
                (r.InvocationConfiguration.Error ?? Console.Error).WriteLine($"tumble-server: the backup failed: {e.Message}");
                return Task.FromResult(1);
            }
        });
        return backup;
    }

    /// <summary>Copies <paramref name="source"/> to <paramref name="target"/>; returns the pages copied.</summary>
    public static long Run(string source, string target)
    {
        if (!File.Exists(source)) throw new IOException($"there is no database at {source}");
        if (Path.GetFullPath(source) == target) throw new IOException("the backup may not replace the database itself");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // The copy is made beside the target and renamed into place, so a backup that fails
        // halfway never replaces a good older one.
        var partial = target + ".partial";
        File.Delete(partial);
        try
        {
            using (var from = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 30 }.ToString()))
            using (var to = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = partial, Pooling = false }.ToString()))
            {
                from.Open();
                to.Open();
                from.BackupDatabase(to);
                // The copy stands alone: one file, no write-ahead log beside it.
                using var cmd = to.CreateCommand();
                cmd.CommandText = "PRAGMA journal_mode=DELETE; PRAGMA page_count;";
                using var reader = cmd.ExecuteReader();
                reader.NextResult();
                reader.Read();
                var pages = reader.GetInt64(0);
                reader.Close();
                using (var check = to.CreateCommand())
                {
                    check.CommandText = "PRAGMA integrity_check;";
                    if (check.ExecuteScalar() as string != "ok") throw new IOException("the copy failed its integrity check");
                }
                to.Close();
                File.Move(partial, target, overwrite: true);
                return pages;
            }
        }
        finally
        {
            File.Delete(partial);
        }
    }
}
