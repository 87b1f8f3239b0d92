/*
 * Tests the AudioManager's sound effects and background music by reading what a recording backend
 * logged. The nested Rig builds a headless host, applies preferences, and loads a scene that
 * creates the manager with three short tracks. Tests then play sounds, flip the switches or run
 * game time, and compare clip, volume, player and frame number in the log. The manager's instance
 * and sound flag are static, so each Rig is disposed at the end of its test.
 */
using Tumble.Game.Scenes;
using Tumble.Platform;

namespace Tumble.Game.Tests.Presentation;

public class AudioManagerTests
{
    // Short tracks so a whole cycle fits in a few seconds of game time.
    private static readonly AudioClip[] Tracks = { new("t0", 1f), new("t1", 2f), new("t2", 0.5f) };

    /// <summary>
    /// Owns one host and the first AudioManager made in it. The log is split by player: entries
    /// from ASMusic count as music, everything else as effects.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host;
        public AudioManager Audio = null!;

        public Rig(Action<PreferencesStore>? prefs = null, int seed = 7)
        {
            // The fixed default seed makes random choices, such as the starting track and the pop
            // variants, repeat from run to run.
            Host = new HeadlessHost(seed);
            // Has to run before the scene loads, because the manager already reflects the stored
            // switches once it has been created.
            prefs?.Invoke(Host.Engine.Prefs!);
            Host.Engine.Scenes.Register("S", _ =>
            {
                var am = new GameObject("AudioManager").AddComponent<AudioManager>();
                am.musicClips = Tracks;
                // Keeps the first manager when the scene is loaded again, so a test can compare it
                // with the copy that the reload creates.
                Audio ??= am;
            });
            Host.LoadScene("S");
        }

        public RecordingAudioBackend Backend => (RecordingAudioBackend)Host.Engine.Audio;
        /// <summary>
        /// Each read filters the log afresh and returns a snapshot, so a list held in a local does
        /// not see later plays.
        /// </summary>
        public List<RecordingAudioBackend.Played> Music => Backend.Log.Where(p => p.Source == Audio.ASMusic).ToList();
        public List<RecordingAudioBackend.Played> Effects => Backend.Log.Where(p => p.Source != Audio.ASMusic).ToList();
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The test passes 0.8 for each row, but only Button uses it; the other sounds have volumes of
    /// their own. Pop is left out because its clip is drawn at random and has its own test.
    /// </summary>
    public static TheoryData<Sounds, string, float> EffectTable => new()
    {
        { Sounds.Button, "button", 0.8f },
        { Sounds.Popup, "popup", 0.4f },
        { Sounds.NewGame, "newgame", 0.4f },
        { Sounds.Shhhhbloop, "shhhhbloop", 0.7f },
        { Sounds.Win, "win", 0.4f },
        { Sounds.Instantiate, "instantiate", 0.4f },
        { Sounds.Shuffle, "shuffle", 0.6f },
    };

    [Theory]
    [MemberData(nameof(EffectTable))]
    public void Each_effect_plays_its_clip_at_its_volume(Sounds sound, string clip, float volume)
    {
        using var rig = new Rig();
        rig.Audio.PlaySound(sound, 0.8f);
        var played = Assert.Single(rig.Effects);
        Assert.Equal(clip, played.Clip);
        Assert.Equal(volume, played.Volume, 4);
    }

    [Fact]
    public void Button_takes_the_callers_volume_and_pops_draw_every_variant_at_their_own_volume()
    {
        using var rig = new Rig();
        // 0.25 differs from the 0.8 passed elsewhere, so a volume fixed inside the manager would
        // show up.
        rig.Audio.PlaySound(Sounds.Button, 0.25f);
        Assert.Equal(0.25f, rig.Effects[0].Volume, 4);

        // Enough draws for every variant to turn up; with the fixed seed the outcome does not vary
        // between runs.
        for (int i = 0; i < 200; i++) rig.Audio.PlaySound(Sounds.Pop, 0.8f);
        // The first entry is the button sound played above.
        var pops = rig.Effects.Skip(1).ToList();
        Assert.All(pops, p => Assert.Equal(0.08f, p.Volume, 4));
        Assert.Equal(SoundCatalog.Pops.Select(c => c.Name).OrderBy(n => n),
            pops.Select(p => p.Clip).Distinct().OrderBy(n => n));
    }

    /// <summary>
    /// Effects rotate over five players, so a sixth sound takes over the one used longest ago. The
    /// music player is not part of the rotation, or a run of effects could cut off the track.
    /// </summary>
    [Fact]
    public void Six_effects_in_a_row_reuse_the_first_player_for_the_sixth()
    {
        using var rig = new Rig();
        for (int i = 0; i < 6; i++) rig.Audio.PlaySound(Sounds.Popup, 0.8f);
        var sources = rig.Effects.Select(p => p.Source).ToList();
        Assert.Equal(5, sources.Take(5).Distinct().Count());
        Assert.Same(sources[0], sources[5]);
        // Six plays over five players leave the index at 1, since it wraps back to 0 after the
        // fifth.
        Assert.Equal(1, rig.Audio.indexAS);
        Assert.DoesNotContain(rig.Audio.ASMusic, sources);
    }

    [Fact]
    public void Nosound_stored_silences_effects_until_toggled_and_the_switch_is_stored()
    {
        using var rig = new Rig(p => p.SetInt("nosound", 1));
        Assert.False(AudioManager._hasSound);
        rig.Audio.PlaySound(Sounds.Win, 0.8f);
        Assert.Empty(rig.Effects);

        rig.Audio.ToggleSound();
        Assert.True(AudioManager._hasSound);
        // Sound on is stored as a missing key and sound off as 1, so a fresh install starts with
        // sound.
        Assert.False(Prefs.HasKey("nosound"));
        rig.Audio.PlaySound(Sounds.Win, 0.8f);
        Assert.Single(rig.Effects);

        rig.Audio.ToggleSound();
        Assert.Equal(1, Prefs.GetInt("nosound"));
        rig.Audio.PlaySound(Sounds.Win, 0.8f);
        // Still the single entry from before: the sound played after switching off added nothing.
        Assert.Single(rig.Effects);
    }

    [Fact]
    public void Nomusic_stored_starts_no_track_and_the_first_toggle_starts_at_the_random_start()
    {
        using var rig = new Rig(p => p.SetInt("nomusic", 1));
        // Two seconds of game time, far past the first frame, where a track would start if music
        // were on.
        rig.Host.RunFrames(60);
        Assert.Empty(rig.Music);
        Assert.Null(rig.Audio.co);
        // Read before the toggle, because starting a track moves the index on to the next one.
        int start = rig.Audio.musicIdx;

        rig.Audio.ToggleMusic();
        Assert.False(Prefs.HasKey("nomusic"));
        Assert.Equal(Tracks[start].Name, Assert.Single(rig.Music).Clip);
        Assert.Equal(0.3f, rig.Audio.ASMusic.Volume, 4);
        // The track must not loop, as the manager's timer is what brings in the next one.
        Assert.False(rig.Audio.ASMusic.Loop);
    }

    [Fact]
    public void The_first_frame_starts_a_track_drawn_from_every_start_index()
    {
        var starts = new HashSet<string>();
        // One seed shows only one start, so thirty are tried and all three tracks must occur among
        // them. Assert.Single also checks that the first frame starts exactly one track.
        for (int seed = 1; seed <= 30; seed++)
        {
            using var rig = new Rig(seed: seed);
            rig.Host.Step();
            starts.Add(Assert.Single(rig.Music).Clip);
        }
        Assert.Equal(Tracks.Select(t => t.Name).ToHashSet(), starts);
    }

    [Fact]
    public void Tracks_follow_their_order_from_the_start_index_with_a_second_between_them()
    {
        // Music begins switched off so that the first frame starts nothing and the start index can
        // be set by hand.
        using var rig = new Rig(p => p.SetInt("nomusic", 1));
        rig.Host.Step();
        rig.Audio.musicIdx = 2;
        rig.Audio.ToggleMusic();
        int begin = rig.Host.Engine.FrameCount;
        // 9.5 seconds is 285 frames. Starting from t2 (0.5 s), the gaps are 1.5, 2, 3 and 1.5
        // seconds, which puts the fifth start at frame 240; a sixth would come at frame 300, after
        // the run ends.
        rig.Host.RunSeconds(2.5f + 2f + 3f + 1.5f + 0.5f);

        var music = rig.Music;
        Assert.Equal(new[] { "t2", "t0", "t1", "t2", "t0" }, music.Select(p => p.Clip));
        // Each next track starts its length plus one second after the previous one (30 frames a second).
        Assert.Equal(new[] { 0, 45, 105, 195, 240 }, music.Select(p => p.Frame - begin));
    }

    [Fact]
    public void Music_off_and_on_within_a_track_restarts_the_cycle_with_a_single_timer()
    {
        using var rig = new Rig(p => p.SetInt("nomusic", 1));
        rig.Host.Step();
        rig.Audio.musicIdx = 0;
        rig.Audio.ToggleMusic();                       // t0 (1 s) now, t1 due at 2 s
        rig.Host.RunSeconds(0.5f);

        rig.Audio.ToggleMusic();                       // off: the timer and the track stop
        Assert.Null(rig.Audio.co);
        Assert.False(rig.Audio.ASMusic.IsPlaying);
        Assert.Equal(1, Prefs.GetInt("nomusic"));
        rig.Audio.ToggleMusic();                       // on: the next track from its beginning
        int on = rig.Host.Engine.FrameCount;

        rig.Host.RunSeconds(3.5f);                     // past the old timer; t1 lasts 2 s + 1 s gap
        var music = rig.Music;
        Assert.Equal(new[] { "t0", "t1", "t2" }, music.Select(p => p.Clip));
        // The old timer was due 1.5 seconds after the restart, at frame 45. Had it survived, an
        // extra track would appear there; only t2 follows, 90 frames after t1.
        Assert.Equal(new[] { 0, 90 }, music.Skip(1).Select(p => p.Frame - on));
    }

    [Fact]
    public void A_reloaded_scene_copy_removes_itself_and_the_first_keeps_playing()
    {
        using var rig = new Rig();
        rig.Host.Step();
        var first = rig.Audio;
        rig.Host.Engine.Scenes.LoadScene("S");
        // Gives the reload, and the copy's removal of itself, time to finish before the roots are
        // counted.
        rig.Host.RunFrames(40);

        Assert.Same(first, AudioManager.instance);
        Assert.True(first.IsAlive);
        Assert.Single(rig.Host.Engine.Scenes.AllRoots(), r => r.Name == "AudioManager");
        // After 40 frames the manager may be in the silent second between two tracks, so a pending
        // timer counts as still playing.
        Assert.True(first.ASMusic.IsPlaying || first.co != null);
        Assert.Single(rig.Music, p => p.Frame == 1); // the copy started no track of its own
    }
}
