/*
 * Checks the two log classes against real files and in-memory writers. LogWriter is given a
 * console writer and a file path, and the tests read the file back while the writer is still in
 * use, so lines must be on disk as soon as WriteLine returns. HeldLog needs no path: it keeps what
 * it is given until PassTo names a target.
 */
using Tumble.Desktop.Hosting;

namespace Tumble.Desktop.Tests;

public class LogWriterTests
{
    [Fact]
    public void Debug_lines_go_to_the_log_file_only_and_the_rest_to_both()
    {
        var file = Path.Combine(Path.GetTempPath(), "tumble-log-" + Guid.NewGuid().ToString("N") + ".log");
        try
        {
            var console = new StringWriter();
            var log = new LogWriter(console, file);
            log.WriteLine("debug: native: ShowInterstitial");
            log.WriteLine("window: first frame 200 ms after start");
            Assert.Equal("tumble: window: first frame 200 ms after start" + Environment.NewLine, console.ToString());
            // A line starting with "debug: " is missing from the console but present here.
            // EndsWith leaves room for whatever the file puts before the "tumble: " prefix.
            var lines = File.ReadAllLines(file);
            Assert.Equal(2, lines.Length);
            Assert.EndsWith("tumble: debug: native: ShowInterstitial", lines[0]);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void The_log_file_turns_over_at_a_mebibyte_keeping_one_older_file()
    {
        var dir = Directory.CreateTempSubdirectory("tumble-log-").FullName;
        try
        {
            var file = Path.Combine(dir, "desktop.log");
            File.WriteAllText(file, new string('o', 1000) + "\n"); // an earlier run's lines count too
            var log = new LogWriter(TextWriter.Null, file);
            var line = "debug: " + new string('x', 1000);
            // Each line is a little over 1,000 bytes, so 1,030 per line gives roughly one file's
            // worth. With a limit of 1,048,576 that is 1,018 lines, and the loop writes 2,046,
            // numbered 0 to 2045.
            int perFile = (int)(LogWriter.MaxBytes / 1030);
            for (int i = 0; i < perFile * 2 + 10; i++) log.WriteLine($"{line} {i}");

            Assert.Equal(["desktop.log", "desktop.log.1"], Directory.GetFiles(dir).Select(Path.GetFileName).Order());
            Assert.All(Directory.GetFiles(dir), f => Assert.InRange(new FileInfo(f).Length, 1, LogWriter.MaxBytes));
            // The older file holds the lines just before the current file's, and the last line is in the current one.
            var older = File.ReadAllLines(file + ".1");
            var current = File.ReadAllLines(file);
            Assert.EndsWith($" {perFile * 2 + 9}", current[^1]);
            int lastOlder = int.Parse(older[^1].Split(' ')[^1], System.Globalization.CultureInfo.InvariantCulture);
            int firstCurrent = int.Parse(current[0].Split(' ')[^1], System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(lastOlder + 1, firstCurrent);
            // The 'o' line is gone only after two turnovers: the first moves it into
            // desktop.log.1, the second replaces that file.
            Assert.DoesNotContain(older.Concat(current), l => l.StartsWith('o'));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}

public class HeldLogTests
{
    [Fact]
    public void Held_lines_reach_the_log_in_order_once_it_opens_and_later_ones_go_straight_there()
    {
        var held = new HeldLog();
        held.WriteLine("font: face A");
        held.Write("font: ");
        held.WriteLine("face B");
        var target = new StringWriter();
        held.PassTo(target);
        held.WriteLine("font: face C");
        // The final empty string comes from the newline that ends the last line.
        Assert.Equal(new[] { "font: face A", "font: face B", "font: face C", "" }, target.ToString().Split(Environment.NewLine));
    }
}
