/*
 * Hands playback to the engine's audio backend, passing itself to say which source is meant, while
 * clip, loop flag and volume stay here.
 */
namespace Tumble.Platform;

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
            // Stored even when not alive, and clamped: 1.5 becomes 1.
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

    /// <summary>
    /// Skips Stop's alive check, so the backend hears the stop whatever that flag reads during
    /// destruction.
    /// </summary>
    protected override void OnDestroy() => GameObject.Engine.Audio.Stop(this);
}
