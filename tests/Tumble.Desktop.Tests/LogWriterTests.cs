/*
 * Covers the two log writers: one splits lines between the console and a file, the other keeps
 * lines until the real log is open. Both tests use a StringWriter as the visible end and compare
 * its exact text.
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
            // The writer is still open here, so each line must already have reached the file.
            var lines = File.ReadAllLines(file);
            Assert.Equal(2, lines.Length);
            Assert.EndsWith("tumble: debug: native: ShowInterstitial", lines[0]);
        }
        finally { File.Delete(file); }
    }
}

public class HeldLogTests
{
    [Fact]
    public void Held_lines_reach_the_log_in_order_once_it_opens_and_later_ones_go_straight_there()
    {
        var held = new HeldLog();
        held.WriteLine("font: face A");
        // An unfinished piece must join the next WriteLine as one line.
        held.Write("font: ");
        held.WriteLine("face B");
        var target = new StringWriter();
        held.PassTo(target);
        held.WriteLine("font: face C");
        // The last empty entry comes from the newline after "face C".
        Assert.Equal(new[] { "font: face A", "font: face B", "font: face C", "" }, target.ToString().Split(Environment.NewLine));
    }
}
