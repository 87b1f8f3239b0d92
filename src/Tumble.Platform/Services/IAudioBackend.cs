namespace Tumble.Platform;

/// <summary>What plays sound. The window plays through the sound card; tests record.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source, AudioClip clip, float volume);
    void Stop(AudioSource source);
    bool IsPlaying(AudioSource source);
    void SetVolume(AudioSource source, float volume);
}
