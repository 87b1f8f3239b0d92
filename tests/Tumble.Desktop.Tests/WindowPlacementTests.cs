using Tumble.Desktop.Hosting;
using Tumble.Platform;

namespace Tumble.Desktop.Tests;

public sealed class WindowPlacementTests
{
    private static readonly (int, int, int, int)[] TwoMonitors = { (0, 0, 1920, 1080), (1920, 0, 1280, 1024) };

    [Theory]
    // saved w, h, x, y, has position → opened w, h, x, y, has position
    [InlineData(600, 900, 100, 50, true, 600, 900, 100, 50, true)]      // as it was
    [InlineData(600, 900, 2000, 100, true, 600, 900, 2000, 100, true)]  // on the second monitor
    [InlineData(600, 900, 4000, 100, true, 600, 900, 0, 0, false)]      // that monitor is gone: the desktop places it
    [InlineData(600, 900, 100, -500, true, 600, 900, 0, 0, false)]      // title bar above every monitor
    [InlineData(600, 900, -540, 50, true, 600, 900, -540, 50, true)]    // mostly off the left edge, a grip of it still there
    [InlineData(600, 900, -580, 50, true, 600, 900, 0, 0, false)]      // too little of it left to grab
    [InlineData(600, 900, 0, 0, false, 600, 900, 0, 0, false)]          // a desktop that gave no position
    [InlineData(10, -3, 100, 50, true, 90, 160, 100, 50, true)]         // too small or damaged: the smallest window
    [InlineData(99999, 99999, 0, 0, true, 1920, 1080, 0, 0, true)]      // larger than any monitor
    public void A_saved_placement_is_brought_onto_the_monitors_there_are(int w, int h, int x, int y, bool pos, int ew, int eh, int ex, int ey, bool epos)
    {
        var fitted = new WindowPlacement(w, h, x, y, pos, FullScreen: false).FitTo(TwoMonitors);
        Assert.Equal(new WindowPlacement(ew, eh, ex, ey, epos, false), fitted);
    }

    [Fact]
    public void The_placement_survives_a_restart_and_full_screen_is_kept_with_the_windowed_size()
    {
        var folder = Directory.CreateTempSubdirectory("tumble-window-").FullName;
        try
        {
            var store = new PreferencesStore(folder, TextWriter.Null);
            Assert.Null(WindowPlacement.Read(store));
            new WindowPlacement(640, 960, 30, 40, true, FullScreen: true).Write(store);
            Assert.Equal(new WindowPlacement(640, 960, 30, 40, true, true), WindowPlacement.Read(new PreferencesStore(folder, TextWriter.Null)));

            // Moved to a desktop without positions and out of full screen: the old position is not kept.
            new WindowPlacement(500, 800, 0, 0, false, FullScreen: false).Write(store);
            var again = new PreferencesStore(folder, TextWriter.Null);
            Assert.Equal(new WindowPlacement(500, 800, 0, 0, false, false), WindowPlacement.Read(again));
            Assert.False(again.HasKey(WindowPlacement.XKey));
        }
        finally { Directory.Delete(folder, true); }
    }
}
