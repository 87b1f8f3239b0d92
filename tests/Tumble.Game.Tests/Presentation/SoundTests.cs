using Tumble.Platform;
using static Tumble.Game.Tests.BoardFixture;

namespace Tumble.Game.Tests;

public class SoundTests
{
    private static int[] PopFrames(HeadlessHost host, int since) =>
        ((RecordingAudioBackend)host.Engine.Audio).Log
            .Where(p => p.Clip.StartsWith("pop_", StringComparison.Ordinal) && p.Frame > since)
            .Select(p => p.Frame - since).ToArray();

    [Theory]
    // group size, pops: one at once and round(size / 3) more, 0.05 s apart, at most eight more
    [InlineData("00\n12", 2)]
    [InlineData("0000\n1212", 2)]
    [InlineData("00000\n12121", 3)]
    public void A_removal_pops_once_and_once_more_for_every_three_pieces(string picture, int pops)
    {
        using var b = new BoardFixture(picture, goals: new() { [0] = 9, [1] = 9, [2] = 9 });
        int frame = b.Host.Engine.FrameCount;
        b.Tap(0, 1);
        b.Host.RunFrames(10);
        var frames = PopFrames(b.Host, frame);
        Assert.Equal(pops, frames.Length);
        Assert.Equal(1, frames[0]);
        // Later pops follow 0.05 s apart: one or two frames each.
        Assert.All(frames.Zip(frames.Skip(1)), f => Assert.InRange(f.Second - f.First, 1, 2));
    }

    [Theory]
    // amount, pops in all: a single piece or none pops once; from 23 pieces the extra pops stop at eight
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(22, 8)]
    [InlineData(23, 9)]
    [InlineData(99, 9)]
    public void Pop_sounds_for_a_removal_of_any_size(int amount, int pops)
    {
        using var b = new BoardFixture("00\n12", goals: new() { [0] = 9 });
        int frame = b.Host.Engine.FrameCount - 1;
        b.Gm.PlayPopSound(amount);
        b.Host.RunFrames(20);
        Assert.Equal(pops, PopFrames(b.Host, frame).Length);
    }

    [Fact]
    public void The_deal_pops_thirteen_times_over_a_second()
    {
        using var game = new TestGame();
        game.OpenBoard(2);
        game.Host.RunFrames(40);
        var frames = PopFrames(game.Host, 0);
        Assert.Equal(13, frames.Length);
        Assert.InRange(frames[^1] - frames[0], 27, 30);
    }

    [Fact]
    public void The_shuffle_plays_its_sound()
    {
        using var b = new BoardFixture("1@1#\n2.0@", GameMode.Flower, new() { [-1] = 3 });
        Assert.True(b.Gm.PrepareShuffle());
        b.Gm.Shuffle();
        Assert.Contains(((RecordingAudioBackend)b.Host.Engine.Audio).Log, p => p.Clip == "shuffle");
    }
}
