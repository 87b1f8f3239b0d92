/*
 * Tries to open the real audio backend and follows whichever path the machine allows. Without a
 * device it checks that a single line saying so was logged, and ends there. With one it runs an
 * engine on the backend, asks for a track before its samples exist, and pumps the backend until
 * everything is loaded.
 */
using Tumble.Desktop.Audio;
using Tumble.Game.Scenes;
using Tumble.Platform;

namespace Tumble.Desktop.Tests.Audio;

public class RaylibAudioBackendTests
{
    [Fact]
    public void Without_a_sound_device_the_game_is_told_once_otherwise_tracks_start_when_ready()
    {
        var log = new StringWriter();
        var backend = RaylibAudioBackend.TryCreate(log);
        if (backend == null)
        {
            var lines = log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.Contains("silent", lines[0]);
            return;
        }

        using (backend)
        {
            var engine = new Engine(new EngineOptions { Audio = backend });
            engine.MakeCurrent();
            try
            {
                var go = new GameObject("Sound");
                var music = go.AddComponent<AudioSource>();
                var effect = go.AddComponent<AudioSource>();
                effect.Clip = SoundCatalog.Win;
                music.Clip = SoundCatalog.Music[2];
                music.Play();                        // asked for long before it is made
                Assert.True(music.IsPlaying);

                // The 30-second limit turns a load that never finishes into a failed assertion
                // below instead of a hung test run.
                var until = DateTime.UtcNow.AddSeconds(30);
                while (!backend.AllLoaded && DateTime.UtcNow < until) { backend.Update(); Thread.Sleep(10); }
                Assert.True(backend.AllLoaded);
                Assert.True(music.IsPlaying);
                effect.Play();
                music.Stop();
                Assert.False(music.IsPlaying);
                // The log is read last, so it also covers starting the effect and stopping the
                // music.
                Assert.Equal("", log.ToString());
            }
            finally { Engine.ClearCurrent(); }
        }
    }
}
