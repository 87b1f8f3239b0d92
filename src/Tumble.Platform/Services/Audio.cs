namespace Tumble.Platform;

/// <summary>A sound known by name with its length; its samples belong to the audio backend.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length)
    {
        Name = name;
        Length = length;
    }

    public string Name { get; }
    /// <summary>Length in seconds.</summary>
    public float Length { get; }
    /// <summary>Free slot for the backend (its loaded sound).</summary>
    public object? BackendData { get; set; }
    public override string ToString() => $"AudioClip({Name})";
}

/// <summary>What plays sound. The window plays through the sound card; tests record.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source, AudioClip clip, float volume);
    void Stop(AudioSource source);
    bool IsPlaying(AudioSource source);
    void SetVolume(AudioSource source, float volume);
}

/// <summary>A player of one clip at a time. It never plays by itself on creation.</summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (IsAliveInternal) GameObject.Engine.Audio.SetVolume(this, _volume);
        }
    }

    public bool IsPlaying => IsAliveInternal && GameObject.Engine.Audio.IsPlaying(this);

    public void Play()
    {
        if (Clip == null || !IsAliveInternal) return;
        GameObject.Engine.Audio.Play(this, Clip, _volume);
    }

    public void Stop()
    {
        if (IsAliveInternal) GameObject.Engine.Audio.Stop(this);
    }

    protected override void OnDestroy() => GameObject.Engine.Audio.Stop(this);
}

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
        _done.Clear();
        foreach (var (s, left) in _remaining)
        {
            if (s.Loop) continue;
            if (left - deltaTime <= 0) _done.Add(s);
        }
        foreach (var s in _done) _remaining.Remove(s);
        foreach (var s in _remaining.Keys.ToArray()) _remaining[s] -= deltaTime;
    }
}
