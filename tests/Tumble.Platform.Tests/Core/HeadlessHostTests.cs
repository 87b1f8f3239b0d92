/*
 * Drives a whole game through HeadlessHost: a scene is registered at construction, loaded by name,
 * then played with taps and frames. The scene builders hand their objects out through captured
 * locals, which stay null until LoadScene has run.
 */
using System.Numerics;
using Tumble.Platform;

namespace Tumble.Platform.Tests.Core;

public class HeadlessHostTests
{
    [Fact]
    public void Taps_at_canvas_positions_reach_the_button_there_and_the_clock_follows_the_frames()
    {
        Button? button = null;
        using var host = new HeadlessHost(seed: 3, registerScenes: e => e.Scenes.Register("S", _ =>
        {
            var canvas = new GameObject("canvas");
            canvas.AddComponent<Canvas>();
            var scaler = canvas.AddComponent<CanvasScaler>();
            scaler.ReferenceResolution = new(787.5f, 1400);
            var b = new GameObject("b", canvas.Transform);
            b.Transform.AnchorMin = b.Transform.AnchorMax = Vector2.Zero;
            // With anchors and pivot at zero the button covers x 600 to 700 and y 1200 to 1300, so
            // the tap at x 650 hits and the one at x 500 misses.
            b.Transform.Pivot = Vector2.Zero;
            b.Transform.AnchoredPosition = new(600, 1200);
            b.Transform.SizeDelta = new(100, 100);
            b.AddComponent<Image>();
            button = b.AddComponent<Button>();
        }));
        host.LoadScene("S");
        int clicks = 0;
        button!.OnClick.AddListener(() => clicks++);
        var start = host.Clock.UtcNow;
        host.Tap(650, 1250);
        host.Tap(500, 1250);
        Assert.Equal(1, clicks);
        host.RunFrames(26);
        // The count includes 4 frames run before these 26. The clock was read before the taps, so
        // the time they take is part of the second.
        Assert.Equal(30, host.Engine.FrameCount);
        Assert.InRange((host.Clock.UtcNow - start).TotalSeconds, 0.999, 1.001);
        Assert.Throws<TimeoutException>(() => host.RunUntil(() => false, 5));
    }

    [Fact]
    public void Objects_of_a_finished_game_read_dead()
    {
        GameObject? kept = null;
        using (var host = new HeadlessHost(registerScenes: e => e.Scenes.Register("S", _ =>
               {
                   kept = new GameObject("kept");
                   EngineObject.DontDestroyOnLoad(kept);
               })))
        {
            host.LoadScene("S");
            host.RunFrames(2);
            Assert.True(EngineObject.Alive(kept));
        }
        // DontDestroyOnLoad keeps an object through scene changes, but not past the disposal of
        // its host.
        Assert.False(EngineObject.Alive(kept));
    }
}
