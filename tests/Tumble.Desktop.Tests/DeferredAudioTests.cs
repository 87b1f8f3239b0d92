/*
 * Puts a DeferredAudio in the engine's audio slot, makes play and stop requests while no device is
 * attached, then attaches a recording backend and compares the calls it receives. One source is
 * destroyed before the attach.
 */
using Tumble.Desktop.Hosting;
using Tumble.Platform;

namespace Tumble.Desktop.Tests;

public sealed class DeferredAudioTests
{
    /// <summary>
    /// Writes each request down as text. Its constant false from IsPlaying does not matter here,
    /// because the test asks that question only before attaching.
    /// </summary>
    private sealed class Log : IAudioBackend
    {
        public readonly List<string> Calls = new();
        public void Play(AudioSource s, AudioClip c, float v) => Calls.Add($"play {s.GameObject.Name} {c.Name} {v}");
        public void Stop(AudioSource s) => Calls.Add($"stop {s.GameObject.Name}");
        public bool IsPlaying(AudioSource s) => false;
        public void SetVolume(AudioSource s, float v) => Calls.Add($"volume {s.GameObject.Name} {v}");
    }

    [Fact]
    public void What_the_game_asked_for_before_the_device_opened_reaches_it_in_order()
    {
        using var host = new HeadlessHost();
        var deferred = new DeferredAudio();
        host.Engine.Audio = deferred;
        var music = new GameObject("music").AddComponent<AudioSource>();
        var fx = new GameObject("fx").AddComponent<AudioSource>();
        var gone = new GameObject("gone").AddComponent<AudioSource>();
        music.Clip = new AudioClip("music_0", 48);
        fx.Clip = new AudioClip("pop_0", 0.2f);
        gone.Clip = fx.Clip;

        music.Play();
        fx.Play();
        fx.Stop();
        gone.Play();
        // With no device yet, these answers can only come from the requests made so far.
        Assert.True(music.IsPlaying);
        Assert.False(fx.IsPlaying);
        EngineObject.Destroy(gone.GameObject);
        host.Step();

        var real = new Log();
        // Both calls for fx arrive although the stop cancels the play: requests are replayed one
        // by one, not reduced to a final state.
        deferred.Attach(real);
        // A player destroyed meanwhile is not brought back.
        Assert.Equal(new[] { "play music music_0 1", "play fx pop_0 1", "stop fx" }, real.Calls);
        // Once attached, a change goes straight through, so it is the newest call.
        fx.Volume = 0.5f;
        Assert.Equal("volume fx 0.5", real.Calls[^1]);
    }
}
