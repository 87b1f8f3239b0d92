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
            var lines = File.ReadAllLines(file);
            Assert.Equal(2, lines.Length);
            Assert.EndsWith("tumble: debug: native: ShowInterstitial", lines[0]);
        }
        finally { File.Delete(file); }
    }
}
