using Tumble.Desktop.Hosting;

namespace Tumble.Desktop.Tests;

public sealed class DisplayScaleTests
{
    [Theory]
    [InlineData(null, null, 1f)]
    [InlineData(null, "Xft.dpi:\t192\n", 2f)]
    [InlineData(null, "Xcursor.size:\t24\nXft.dpi: 144\nXft.antialias:\t1\n", 1.5f)]
    [InlineData(null, "Xft.dpi:\t96", 1f)]
    // A screen set below 96 dpi still gets the window at its usual size, and an absurd one no more than four times it.
    [InlineData(null, "Xft.dpi:\t72", 1f)]
    [InlineData(null, "Xft.dpi:\t2000", 4f)]
    [InlineData(null, "Xft.dpi:\tlots\nXft.dpiX: 192", 1f)]
    [InlineData(null, "Xft.dpi:\tNaN", 1f)]
    // GDK_SCALE, where set, says it first; one that is not a whole number says nothing.
    [InlineData("2", "Xft.dpi:\t96", 2f)]
    [InlineData("1", "Xft.dpi:\t192", 1f)]
    [InlineData("1.5", "Xft.dpi:\t192", 2f)]
    [InlineData("0", null, 1f)]
    [InlineData("-2", null, 1f)]
    public void The_desktops_scale_from_its_settings(string? gdkScale, string? resources, float scale) =>
        Assert.Equal(scale, DisplayScale.Of(gdkScale, resources));

    [Fact]
    public void The_remembered_size_is_in_logical_pixels_and_comes_back_at_the_displays_scale()
    {
        var onScreen = new WindowPlacement(900, 1600, 40, 30, true, false);
        var kept = onScreen.ToLogical(2);
        Assert.Equal(new WindowPlacement(450, 800, 40, 30, true, false), kept);
        Assert.Equal(onScreen, kept.ToDisplay(2));
        Assert.Equal((675, 1200), (kept.ToDisplay(1.5f).Width, kept.ToDisplay(1.5f).Height));
    }
}
