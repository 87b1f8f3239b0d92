/*
 * Checks that changing a label's colour after its layout was read gives runs in the new colour.
 */
using Tumble.Platform;

namespace Tumble.Platform.Tests.UI;

public sealed class TextColourTests
{
    [Fact]
    public void A_label_that_changes_colour_lays_out_runs_in_the_new_colour()
    {
        using var host = new HeadlessHost();
        var label = new GameObject("label").AddComponent<Text>();
        label.Transform.SizeDelta = new System.Numerics.Vector2(400, 100);
        label.RichText = true;
        label.Value = "plain <color=#00FF00>green</color>";
        // Reading Layout before the change matters: a layout kept from this read would still hold
        // white at the next one.
        Assert.Equal(Color.White, label.Layout.Runs[0].Color);

        label.Color = new Color(1, 0, 0, 0.5f);
        var runs = label.Layout.Runs;
        Assert.Equal(new Color(1, 0, 0, 0.5f), runs[0].Color);
        Assert.Equal(Color.FromHex("#00FF00"), runs[1].Color); // a tag's colour stays the tag's
    }
}
