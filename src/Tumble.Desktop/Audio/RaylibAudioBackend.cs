using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tumble.Game.Scenes;
using Tumble.Platform;

namespace Tumble.Desktop.Audio;

/// <summary>
/// Plays the game's sound through the sound card. Every clip of the catalogue is synthesised on
/// a background thread (effects first, then the music), so the window opens at once; the host
/// calls <see cref="Update"/> once per frame to take in finished clips and feed the music.
/// Effects are loaded sounds with one alias per player, so the players overlap freely; music
/// tracks are made as they play, a piece at a time, and streamed to the card, so no track is held
/// whole (the background thread only finds each track's level). All raylib calls stay on the
/// host's thread.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    public const int SampleRate = 44100;
    // Loading a clip is quick, but a frame takes only a few so none is ever held up.
    private const int LoadsPerFrame = 3;
    // Samples per piece of a playing track; the card holds two. Long enough to outlast the
    // host's slowest frame (a tenth of a second while the window is in the background).
    private const int StreamFrames = 8192;

    private sealed class LoadedClip
    {
        public Sound Sound;          // effects
        public AudioStream Stream;   // music tracks
        public MusicStream? Score;   // the track from its start, its level known
        public MusicStream? Playing; // where the playing track has got to
        public int SilentPieces;     // pieces of silence sent after the end
        public bool IsMusic;
        public AudioSource? MusicOwner;
    }

    private sealed class SourceState
    {
        public readonly Dictionary<string, Sound> Aliases = new();
        public LoadedClip? Current;
        public string? CurrentName;
        public float Volume = 1f;
        // A track asked for before it was ready: it starts late, at the point it would have reached.
        public AudioClip? PendingMusic;
        public long PendingSince;
    }

    private readonly TextWriter _log;
    private readonly Dictionary<string, LoadedClip> _loaded = new();
    private readonly Dictionary<AudioSource, SourceState> _sources = new();
    // Finished clips: an effect's samples, or a track ready to be made as it plays.
    private readonly ConcurrentQueue<(AudioClip Clip, float[]? Samples, MusicStream? Score)> _rendered = new();
    private readonly float[] _piece = new float[StreamFrames];
    private readonly short[] _pcm = new short[StreamFrames];
    private readonly object _gate = new();
    private readonly List<AudioClip> _toRender;
    private readonly int _clipCount;
    private readonly Thread _worker;
    private volatile bool _closing;
    private int _frames;
    private bool _disposed;

    private RaylibAudioBackend(TextWriter log)
    {
        _log = log;
        // Effects are short and needed at once; the long tracks follow.
        _toRender = SoundCatalog.All.Where(c => !IsMusicClip(c)).Concat(SoundCatalog.All.Where(IsMusicClip)).ToList();
        _clipCount = _toRender.Count;
        _worker = new Thread(RenderAll) { IsBackground = true, Name = "sound synthesis", Priority = ThreadPriority.BelowNormal };
    }

    /// <summary>
    /// Opens the sound device. Without one, says so in one line of the log and returns null: the
    /// game then runs silent.
    /// </summary>
    public static RaylibAudioBackend? TryCreate(TextWriter log)
    {
        try
        {
            QuietAlsa();
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                log.WriteLine("audio: no sound device found; the game runs silent");
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.WriteLine($"audio: sound library unavailable ({e.Message}); the game runs silent");
            return null;
        }
        var backend = new RaylibAudioBackend(log);
        backend._worker.Start();
        return backend;
    }

    // ALSA prints a screenful of configuration errors on machines without a sound card, before
    // the sound library gives up; the single line above says all the player needs to know.
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = snd_lib_error_set_handler(&IgnoreAlsaError); } // failing only leaves the noise
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);

    // ALSA's handler is variadic; the extra arguments are simply not read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void IgnoreAlsaError(byte* file, int line, byte* function, int err, byte* format) { }

    /// <summary>Clips synthesised and loaded so far.</summary>
    public int LoadedCount => _loaded.Count;
    /// <summary>True once every clip of the catalogue can play.</summary>
    public bool AllLoaded => _loaded.Count == _clipCount;

    public static bool IsMusicClip(AudioClip clip) => SoundCatalog.Music.Any(m => m.Name == clip.Name);

    private void RenderAll()
    {
        while (!_closing)
        {
            AudioClip? next;
            lock (_gate)
            {
                if (_toRender.Count == 0) return;
                next = _toRender[0];
                _toRender.RemoveAt(0);
            }
            try
            {
                if (IsMusicClip(next))
                {
                    int track = int.Parse(next.Name.AsSpan(6), System.Globalization.CultureInfo.InvariantCulture);
                    _rendered.Enqueue((next, null, new MusicStream(track, SoundSynth.SampleCount(next.Length, SampleRate), SampleRate)));
                }
                else _rendered.Enqueue((next, SoundSynth.Render(next.Name, SampleRate), null));
            }
            catch (Exception e)
            {
                _log.WriteLine($"audio: cannot synthesise '{next.Name}' ({e.Message}); it stays silent");
            }
        }
    }

    // A track the game wants now jumps the queue.
    private void Prioritise(AudioClip clip)
    {
        lock (_gate)
        {
            int i = _toRender.FindIndex(c => c.Name == clip.Name);
            if (i <= 0) return;
            var c = _toRender[i];
            _toRender.RemoveAt(i);
            _toRender.Insert(0, c);
        }
    }

    /// <summary>Whether a music track is playing (its buffers need feeding every tenth of a second or so).</summary>
    public bool Streaming
    {
        get
        {
            foreach (var clip in _loaded.Values)
                if (clip.IsMusic && clip.Playing != null && clip.MusicOwner != null) return true;
            return false;
        }
    }

    /// <summary>Once per frame: takes in finished clips and keeps the playing tracks fed.</summary>
    public void Update()
    {
        if (_disposed) return;
        for (int i = 0; i < LoadsPerFrame && _rendered.TryDequeue(out var item); i++)
            Load(item.Clip, item.Samples, item.Score);
        foreach (var clip in _loaded.Values)
            if (clip.IsMusic && clip.MusicOwner != null) Feed(clip);
        if (++_frames % 60 == 0) ForgetDestroyedSources();
    }

    // Players of destroyed objects (a closed popup's, say) give back their aliases.
    private void ForgetDestroyedSources()
    {
        List<AudioSource>? gone = null;
        foreach (var source in _sources.Keys)
            if (!source.IsAlive) (gone ??= new()).Add(source);
        if (gone == null) return;
        foreach (var source in gone)
        {
            var state = _sources[source];
            StopCurrent(state);
            foreach (var alias in state.Aliases.Values) Raylib.UnloadSoundAlias(alias);
            _sources.Remove(source);
        }
    }

    /// <summary>Sends a playing track's next pieces to every buffer the card has finished with;
    /// once its last piece has played (a piece of silence behind it), the track stops.</summary>
    private void Feed(LoadedClip clip)
    {
        var playing = clip.Playing;
        if (playing == null) return;
        // At most the card's two buffers a call: a device that takes samples faster than it
        // plays them must not have the whole track made in one frame.
        for (int k = 0; k < 2 && Raylib.IsAudioStreamProcessed(clip.Stream); k++)
        {
            int n = playing.Read(_piece);
            if (n == 0)
            {
                if (++clip.SilentPieces > 1)
                {
                    Raylib.StopAudioStream(clip.Stream);
                    clip.Playing = null;
                    return;
                }
                Array.Clear(_pcm);
                n = _pcm.Length;
            }
            else
            {
                for (int i = 0; i < n; i++) _pcm[i] = WavFile.ToPcm16(_piece[i]);
            }
            // A short last piece is filled out with silence by the card's buffer.
            fixed (short* data = _pcm) Raylib.UpdateAudioStream(clip.Stream, data, n);
        }
    }

    private void Load(AudioClip clip, float[]? samples, MusicStream? score)
    {
        var loaded = new LoadedClip { IsMusic = score != null };
        if (score != null)
        {
            Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
            loaded.Stream = Raylib.LoadAudioStream(SampleRate, 16, 1);
            if (!Raylib.IsAudioStreamValid(loaded.Stream))
            {
                _log.WriteLine($"audio: cannot stream '{clip.Name}'; it stays silent");
                return;
            }
            loaded.Score = score;
        }
        else
        {
            var pcm = WavFile.ToPcm16(samples!);
            fixed (short* data = pcm)
            {
                var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = SampleRate, SampleSize = 16, Channels = 1, Data = data };
                loaded.Sound = Raylib.LoadSoundFromWave(wave);
            }
        }
        _loaded[clip.Name] = loaded;

        // Start a track that was asked for while it was still being made, where it would be now.
        foreach (var (source, state) in _sources)
        {
            if (state.PendingMusic?.Name != clip.Name || !loaded.IsMusic) continue;
            var pending = state.PendingMusic;
            state.PendingMusic = null;
            float elapsed = (float)Stopwatch.GetElapsedTime(state.PendingSince).TotalSeconds;
            if (elapsed >= pending.Length - 0.25f) continue;
            StartMusic(source, state, loaded, elapsed > 0.05f ? (int)(elapsed * SampleRate) : 0);
        }
    }

    private SourceState StateOf(AudioSource source)
    {
        if (!_sources.TryGetValue(source, out var s)) _sources[source] = s = new SourceState();
        return s;
    }

    public void Play(AudioSource source, AudioClip clip, float volume)
    {
        if (_disposed) return;
        var state = StateOf(source);
        StopCurrent(state);
        state.Volume = volume;
        if (!_loaded.TryGetValue(clip.Name, out var loaded))
        {
            // An effect that is not ready is skipped; a track starts as soon as it is.
            if (IsMusicClip(clip))
            {
                state.PendingMusic = clip;
                state.PendingSince = Stopwatch.GetTimestamp();
                Prioritise(clip);
            }
            return;
        }
        if (loaded.IsMusic)
        {
            StartMusic(source, state, loaded);
            return;
        }
        if (!state.Aliases.TryGetValue(clip.Name, out var alias))
            state.Aliases[clip.Name] = alias = Raylib.LoadSoundAlias(loaded.Sound);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
        state.Current = loaded;
        state.CurrentName = clip.Name;
    }

    private void StartMusic(AudioSource source, SourceState state, LoadedClip loaded, int from = 0)
    {
        if (loaded.MusicOwner != null && loaded.MusicOwner != source && _sources.TryGetValue(loaded.MusicOwner, out var other))
        {
            other.Current = null;
            other.CurrentName = null;
        }
        Raylib.StopAudioStream(loaded.Stream);   // back to the beginning
        loaded.Playing = loaded.Score!.Restart();
        if (from > 0) loaded.Playing.SkipTo(from);
        loaded.SilentPieces = 0;
        Raylib.SetAudioStreamVolume(loaded.Stream, state.Volume);
        Feed(loaded);
        Raylib.PlayAudioStream(loaded.Stream);
        loaded.MusicOwner = source;
        state.Current = loaded;
        state.CurrentName = null;
    }

    private static void StopCurrent(SourceState state)
    {
        state.PendingMusic = null;
        var current = state.Current;
        if (current == null) return;
        if (current.IsMusic)
        {
            Raylib.StopAudioStream(current.Stream);
            current.Playing = null;
            current.MusicOwner = null;
        }
        else if (state.CurrentName != null && state.Aliases.TryGetValue(state.CurrentName, out var alias))
        {
            Raylib.StopSound(alias);
        }
        state.Current = null;
        state.CurrentName = null;
    }

    public void Stop(AudioSource source)
    {
        if (_disposed || !_sources.TryGetValue(source, out var state)) return;
        StopCurrent(state);
    }

    public bool IsPlaying(AudioSource source)
    {
        if (_disposed || !_sources.TryGetValue(source, out var state)) return false;
        if (state.PendingMusic != null)
            return Stopwatch.GetElapsedTime(state.PendingSince).TotalSeconds < state.PendingMusic.Length;
        var current = state.Current;
        if (current == null) return false;
        if (current.IsMusic) return current.Playing != null && Raylib.IsAudioStreamPlaying(current.Stream);
        return state.CurrentName != null && state.Aliases.TryGetValue(state.CurrentName, out var alias) && Raylib.IsSoundPlaying(alias);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (_disposed) return;
        var state = StateOf(source);
        state.Volume = volume;
        var current = state.Current;
        if (current == null) return;
        if (current.IsMusic) Raylib.SetAudioStreamVolume(current.Stream, volume);
        else if (state.CurrentName != null && state.Aliases.TryGetValue(state.CurrentName, out var alias)) Raylib.SetSoundVolume(alias, volume);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _closing = true;
        _worker.Join(TimeSpan.FromSeconds(2));
        _rendered.Clear();
        foreach (var state in _sources.Values)
            foreach (var alias in state.Aliases.Values) Raylib.UnloadSoundAlias(alias);
        _sources.Clear();
        foreach (var clip in _loaded.Values)
        {
            if (clip.IsMusic) Raylib.UnloadAudioStream(clip.Stream);
            else Raylib.UnloadSound(clip.Sound);
        }
        _loaded.Clear();
        Raylib.CloseAudioDevice();
    }
}
