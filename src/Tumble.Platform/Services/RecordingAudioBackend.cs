namespace Tumble.Platform;

/// <summary>
/// Plays nothing and writes down what would have played; a clip counts as playing for its
/// length of game time.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend, IFrameAware
{
    // What plays, by source for the questions and in a list for the frame's count-down, which
    // then needs no lookup per clip: it runs every frame of every headless game.
    private sealed class Playing
    {
        public required AudioSource Source;
        public float Left;
    }

    private readonly Dictionary<AudioSource, Playing> _remaining = new();
    private readonly List<Playing> _playing = new();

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
        if (!_remaining.TryGetValue(source, out var p))
        {
            p = new Playing { Source = source };
            _remaining.Add(source, p);
            _playing.Add(p);
        }
        p.Left = clip.Length;
    }

    public void Stop(AudioSource source)
    {
        if (_remaining.Remove(source, out var p)) _playing.Remove(p);
    }

    public bool IsPlaying(AudioSource source) => _remaining.ContainsKey(source);
    public void SetVolume(AudioSource source, float volume) { }

    public void OnFrame(float deltaTime)
    {
        int kept = 0;
        for (int i = 0; i < _playing.Count; i++)
        {
            var p = _playing[i];
            if (!p.Source.Loop && p.Left - deltaTime <= 0)
            {
                _remaining.Remove(p.Source);
                continue;
            }
            p.Left -= deltaTime;
            _playing[kept++] = p;
        }
        _playing.RemoveRange(kept, _playing.Count - kept);
    }
}
