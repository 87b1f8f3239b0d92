namespace Tumble.Platform;

/// <summary>
/// Plays nothing and writes down what would have played; a clip counts as playing for its
/// length of game time.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend, IFrameAware
{
    private readonly Dictionary<AudioSource, float> _remaining = new();
    private readonly List<AudioSource> _done = new();

    private readonly bool _keepLog;

    /// <param name="keepLog">False for a silent stand-in that runs for hours (no sound device):
    /// clips still play for their length, but nothing is written down.</param>
    public RecordingAudioBackend(bool keepLog = true) => _keepLog = keepLog;

    public readonly record struct Played(string Clip, float Volume, int Frame, AudioSource Source);

    public List<Played> Log { get; } = new();

    public void Play(AudioSource source, AudioClip clip, float volume)
    {
        int frame = Engine.HasCurrent ? Engine.Current.FrameCount : 0;
        if (_keepLog) Log.Add(new Played(clip.Name, volume, frame, source));
        _remaining[source] = clip.Length;
    }

    public void Stop(AudioSource source) => _remaining.Remove(source);
    public bool IsPlaying(AudioSource source) => _remaining.ContainsKey(source);
    public void SetVolume(AudioSource source, float volume) { }

    public void OnFrame(float deltaTime)
    {
        if (_remaining.Count == 0) return;
        _done.Clear();
        _playing.Clear();
        foreach (var (s, left) in _remaining)
        {
            if (s.Loop || left - deltaTime > 0) _playing.Add(s);
            else _done.Add(s);
        }
        foreach (var s in _done) _remaining.Remove(s);
        foreach (var s in _playing) _remaining[s] -= deltaTime;
    }

    // Kept between frames: a frame makes no lists of its own.
    private readonly List<AudioSource> _playing = new();
}
