using System.Collections;
using Tumble.Game.Scenes;
using Tumble.Platform;

namespace Tumble.Game;

/// <summary>
/// The game's sound: effects through a small ring of players, so a few can overlap and a new one
/// cuts off the oldest, and background music one track after another with a second of silence
/// between them. Lives for the whole run; a copy brought by a reloaded scene removes itself.
/// </summary>
public sealed class AudioManager : Behaviour
{
    public static AudioManager? instance;
    /// <summary>Effects are on. Read by the settings panels to draw their icons.</summary>
    public static bool _hasSound = true;
    /// <summary>Music is on. Read by the settings panels to draw their icons.</summary>
    public static bool _hasMusic = true;

    internal static void ResetStatics()
    {
        instance = null;
        _hasSound = true;
        _hasMusic = true;
    }

    public const string NoSoundKey = "nosound";
    public const string NoMusicKey = "nomusic";
    public const float MusicVolume = 0.3f;

    public AudioSource[] AS = Array.Empty<AudioSource>();
    public int AScount = 5;
    public int indexAS;
    public AudioSource ASMusic = null!;

    // The clips, as the scene authors them; a scene may hand in others before creation.
    public AudioClip[] musicClips = SoundCatalog.Music;
    public int musicIdx;
    public Coroutine? co;
    public AudioClip button = SoundCatalog.Button;
    public AudioClip popup = SoundCatalog.Popup;
    public AudioClip newgame = SoundCatalog.NewGame;
    public AudioClip shhhhbloop = SoundCatalog.Shhhhbloop;
    public AudioClip win = SoundCatalog.Win;
    public AudioClip instantiate = SoundCatalog.Instantiate;
    public AudioClip shuffle = SoundCatalog.Shuffle;
    public AudioClip[] pops = SoundCatalog.Pops;
    public int popsCount;

    // The engine this player belongs to: a player left over from another engine of the same
    // process (a previous headless run) is not a live player of this game.
    private Engine? _engine;

    protected override void Awake()
    {
        if (Alive(instance) && instance != this && instance!._engine == Engine.Current)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        _engine = Engine.Current;

        AS = new AudioSource[AScount];
        for (int i = 0; i < AScount; i++) AS[i] = GameObject.AddComponent<AudioSource>();
        ASMusic = GameObject.AddComponent<AudioSource>();
        ASMusic.Volume = MusicVolume;
        ASMusic.Loop = false;
        indexAS = 0;

        popsCount = pops.Length;

        _hasMusic = !Prefs.HasKey(NoMusicKey);
        _hasSound = !Prefs.HasKey(NoSoundKey);

        DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        if (instance != this) return;
        musicIdx = Rng.Range(0, musicClips.Length - 1);
        PlayMusic();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Plays one effect. The volume counts only for <see cref="Sounds.Button"/>; the others have their own.</summary>
    public void PlaySound(Sounds sound, float volume)
    {
        if (!_hasSound) return;
        var player = AS[indexAS];
        (player.Clip, player.Volume) = sound switch
        {
            Sounds.Button => (button, volume),
            Sounds.Popup => (popup, 0.4f),
            Sounds.NewGame => (newgame, 0.4f),
            Sounds.Shhhhbloop => (shhhhbloop, 0.7f),
            Sounds.Win => (win, 0.4f),
            Sounds.Instantiate => (instantiate, 0.4f),
            Sounds.Pop => (pops[Rng.Range(0, popsCount - 1)], 0.08f),
            Sounds.Shuffle => (shuffle, 0.6f),
            _ => (player.Clip, player.Volume),
        };
        player.Play();
        indexAS = (indexAS + 1) % AScount;
    }

    public void ToggleSound()
    {
        if (_hasSound) Prefs.SetInt(NoSoundKey, 1);
        else Prefs.DeleteKey(NoSoundKey);
        _hasSound = !_hasSound;
    }

    public void ToggleMusic()
    {
        if (_hasMusic)
        {
            _hasMusic = false;
            Prefs.SetInt(NoMusicKey, 1);
            StopCoroutine(co);
            co = null;
            ASMusic.Stop();
        }
        else
        {
            Prefs.DeleteKey(NoMusicKey);
            _hasMusic = true;
            PlayMusic();
        }
    }

    private void PlayMusic()
    {
        if (!_hasMusic) return;
        StopCoroutine(co);
        var clip = musicClips[musicIdx];
        ASMusic.Clip = clip;
        ASMusic.Play();
        musicIdx = (musicIdx + 1) % musicClips.Length;
        co = StartCoroutine(PlayNextSong(clip.Length + 1f));
    }

    private IEnumerator PlayNextSong(float delay)
    {
        yield return new WaitForSeconds(delay);
        // This sequence is over; PlayMusic starts the next one.
        co = null;
        PlayMusic();
    }
}
