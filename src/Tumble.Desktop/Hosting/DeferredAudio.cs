using Tumble.Platform;

namespace Tumble.Desktop.Hosting;

/// <summary>
/// Stands in for the sound backend while the window and the sound device open: what the game
/// asks for meanwhile (the first scene starting its music, say) is kept in order and handed to
/// the real backend once it is there; after that every call goes straight through.
/// </summary>
internal sealed class DeferredAudio : IAudioBackend
{
    private readonly List<(AudioSource Source, AudioClip? Clip, float Volume, bool Stop)> _calls = new();
    private readonly HashSet<AudioSource> _playing = new();
    private IAudioBackend? _target;

    public void Play(AudioSource source, AudioClip clip, float volume)
    {
        if (_target != null) { _target.Play(source, clip, volume); return; }
        _calls.Add((source, clip, volume, false));
        _playing.Add(source);
    }

    public void Stop(AudioSource source)
    {
        if (_target != null) { _target.Stop(source); return; }
        _calls.Add((source, null, 0, true));
        _playing.Remove(source);
    }

    public bool IsPlaying(AudioSource source) => _target?.IsPlaying(source) ?? _playing.Contains(source);

    public void SetVolume(AudioSource source, float volume)
    {
        if (_target != null) { _target.SetVolume(source, volume); return; }
        _calls.Add((source, null, volume, false));
    }

    /// <summary>Replays what was asked so far on <paramref name="target"/> and forwards from now on.</summary>
    public void Attach(IAudioBackend target)
    {
        foreach (var (source, clip, volume, stop) in _calls)
        {
            if (!source.IsAlive) continue;
            if (stop) target.Stop(source);
            else if (clip != null) target.Play(source, clip, volume);
            else target.SetVolume(source, volume);
        }
        _calls.Clear();
        _playing.Clear();
        _target = target;
    }
}
