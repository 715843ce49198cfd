using System.Collections;
using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Audio;

namespace SirenRider.Gameplay.Sound;

/// <summary>
/// The game's sound manager: a pool of effect channels that grows when all are busy and never
/// shrinks, one music channel, and the class-wide switches <see cref="MuteSfx"/> and
/// <see cref="MuteMusic"/>. Reach it through <see cref="Get"/>, which creates it when missing.
/// </summary>
public sealed class AppSoundManager : Behaviour
{
    /// <summary>Every engine reset forgets this class's class-wide state.</summary>
    static AppSoundManager() => EngineLoop.OnReset(ResetForTests);

    public const int ChannelsCount = 8;

    /// <summary>Kept for callers that want a standard fade length; <see cref="StopMusicWithFade"/> falls back to 0.2 s.</summary>
    public const float FadeoutMusicDelay = 1.0f;

    private const float MinimumFade = 0.2f;

    public static float SfxVolume = 1f;
    public static float _MusicVolume = 1f;
    public static bool MuteSfx;
    public static bool MuteMusic;
    private static AppSoundManager? _instance;

    /// <summary>The looping channel started by <see cref="PlaySfxCar"/>.</summary>
    public static AudioSource? car;
    public static float startPitch = 0.3f;
    public static float endPitch = 1f;
    public static float startVolume = 0.3f;
    public static float endVolume = 1f;

    public List<AudioSource> sourceChannels = [];
    public AudioSource? backgroudMusic;
    public bool isPaused;
    public List<AudioSource> pausedChannels = [];
    public bool onFadeoutMusic;
    public float fadeoutMusicTimer;
    public float fadeoutMusicRealDelay;
    private bool _mute;
    public AudioSource? dynChannel;

    /// <summary>Per-manager mute: channels start at volume 0 while it is set.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            if (backgroudMusic is not null && backgroudMusic.IsPlaying)
            {
                backgroudMusic.Volume = value ? 0f : MusicVolume;
            }
        }
    }

    /// <summary>Reads the class-wide music volume; setting changes only the music channel's current volume.</summary>
    public float MusicVolume
    {
        get => _MusicVolume;
        set
        {
            if (backgroudMusic is not null)
            {
                backgroudMusic.Volume = value;
            }
        }
    }

    /// <summary>The live manager; a new "SoundManager" object carries one when none exists.</summary>
    public static AppSoundManager Get()
    {
        if (Exists(_instance) && !_instance!.IsDestroyPending)
        {
            return _instance;
        }
        var go = new GameObject("SoundManager");
        go.Transform.Position = new Vector3(100f, 100f, 100f);
        var manager = go.AddComponent<AppSoundManager>();
        _instance = manager;
        // Inside a scene builder the creation call waits for the whole scene; the channels must exist now.
        manager.EnsureChannels();
        return manager;
    }

    protected override void Awake()
    {
        if (Exists(_instance) && _instance != this)
        {
            Log.Warning("Destroy previous create sound manager");
            Destroy(_instance!.GameObject);
        }
        _instance = this;
        EnsureChannels();
        pausedChannels = [];
        isPaused = false;
        onFadeoutMusic = false;
    }

    private void EnsureChannels()
    {
        if (backgroudMusic is null)
        {
            createChannels();
        }
    }

    /// <summary>A fresh pool of <see cref="ChannelsCount"/> effect channels plus the music channel.</summary>
    public void createChannels()
    {
        sourceChannels = new List<AudioSource>(ChannelsCount + 1);
        for (var i = 0; i < ChannelsCount; i++)
        {
            sourceChannels.Add(GameObject.AddComponent<AudioSource>());
        }
        backgroudMusic = GameObject.AddComponent<AudioSource>();
    }

    /// <summary>The first idle, unpaused pool channel; a new one is added when every channel is busy.</summary>
    public AudioSource getFreeChannel()
    {
        for (var i = 0; i < sourceChannels.Count; i++)
        {
            var ch = sourceChannels[i];
            if (!ch.IsPlaying && !pausedChannels.Contains(ch))
            {
                return ch;
            }
        }
        var added = GameObject.AddComponent<AudioSource>();
        sourceChannels.Add(added);
        return added;
    }

    public void PlaySfx(Sfx.Type type) => TakeEffectChannel(type, warnWhenPaused: true)?.Play();

    /// <summary>A looping effect on a low pitch, kept in <see cref="car"/>.</summary>
    public void PlaySfxCar(Sfx.Type type)
    {
        var ch = TakeEffectChannel(type, warnWhenPaused: true);
        if (ch is null)
        {
            return;
        }
        ch.Volume = Mute ? 0f : startVolume;
        ch.Pitch = startPitch;
        ch.Loop = true;
        ch.Play();
        car = ch;
    }

    /// <summary>Plays unless the previous dynamic effect still sounds; a request meanwhile is dropped.</summary>
    public void PlaySfxForDynamic(Sfx.Type type)
    {
        if (dynChannel is not null && dynChannel.IsPlaying)
        {
            return;
        }
        var ch = TakeEffectChannel(type, warnWhenPaused: true);
        if (ch is not null)
        {
            ch.Play();
            dynChannel = ch;
        }
    }

    public void StopSfxForDynamic() => dynChannel?.Stop();

    /// <summary>A routine that plays the effect and ends when its channel has stopped.</summary>
    public IEnumerator PlaySfxCoroutine(Sfx.Type type)
    {
        var ch = TakeEffectChannel(type, warnWhenPaused: false);
        if (ch is null)
        {
            yield break;
        }
        ch.Play();
        while (ch.IsPlaying)
        {
            yield return null;
        }
    }

    /// <summary>Pauses everything, then plays the effect to its end. The caller resumes with <see cref="ResumeAll"/>.</summary>
    public IEnumerator PlaySfxAndPauseMusic(Sfx.Type t)
    {
        PauseAll();
        yield return PlaySfxCoroutine(t);
    }

    /// <summary>Menu clicks are silent by design.</summary>
    public void PlaySfxMenuClick()
    {
    }

    public void StopSfx()
    {
        for (var i = 0; i < sourceChannels.Count; i++)
        {
            if (sourceChannels[i].IsPlaying)
            {
                sourceChannels[i].Stop();
            }
        }
    }

    /// <summary>Plays a caller's clip (looping, or once over the channel); null while effects are muted.</summary>
    public AudioSource? PlaySfxClip(AudioClip? clip, bool isLoop)
    {
        if (MuteSfx)
        {
            return null;
        }
        var ch = getFreeChannel();
        ch.Volume = Mute ? 0f : SfxVolume;
        ch.Loop = isLoop;
        if (isLoop)
        {
            ch.Clip = clip;
            ch.Play();
        }
        else
        {
            ch.PlayOneShot(clip);
        }
        return ch;
    }

    /// <summary>Plays a clip unless it already plays on a pool channel; ignores <see cref="MuteSfx"/>.</summary>
    public AudioSource? PlaySfxUinque(AudioClip? clip)
    {
        if (clip is null || isClipIsPlaying(clip))
        {
            return null;
        }
        var ch = getFreeChannel();
        ch.Volume = Mute ? 0f : SfxVolume;
        ch.Clip = clip;
        ch.Play();
        return ch;
    }

    /// <summary>True when a pool channel plays <paramref name="cl"/> (music is not examined).</summary>
    public bool isClipIsPlaying(AudioClip? cl)
    {
        for (var i = 0; i < sourceChannels.Count; i++)
        {
            if (sourceChannels[i].IsPlaying && sourceChannels[i].Clip == cl)
            {
                return true;
            }
        }
        return false;
    }

    public void PlayMusic(Music.Type t) => StartMusic(t, loop: true);

    public void PlayMusicNotLoop(Music.Type t) => StartMusic(t, loop: false);

    public void StopMusic() => backgroudMusic?.Stop();

    /// <summary>Plays the music channel with whatever clip it holds.</summary>
    public void StartMusic() => backgroudMusic?.Play();

    public bool isMusicPlaying() => backgroudMusic is not null && backgroudMusic.IsPlaying;

    /// <summary>Fades the music to silence over <paramref name="delayTime"/> seconds (0.2 s when not positive), then stops it.</summary>
    public void StopMusicWithFade(float delayTime)
    {
        onFadeoutMusic = true;
        if (!(delayTime > 0f))
        {
            delayTime = MinimumFade;
        }
        fadeoutMusicTimer = delayTime;
        fadeoutMusicRealDelay = delayTime;
    }

    /// <summary>Pauses the music (remembered for <see cref="ResumeAll"/>) and stops every playing effect.</summary>
    public void PauseAll()
    {
        pausedChannels.Clear();
        if (backgroudMusic is not null)
        {
            if (backgroudMusic.IsPlaying)
            {
                backgroudMusic.Pause();
            }
            pausedChannels.Add(backgroudMusic);
        }
        for (var i = 0; i < sourceChannels.Count; i++)
        {
            if (sourceChannels[i].IsPlaying)
            {
                sourceChannels[i].Stop();
            }
        }
        isPaused = true;
    }

    /// <summary>Continues every remembered channel (a stopped one starts again) at full volume.</summary>
    public void ResumeAll()
    {
        isPaused = false;
        for (var i = 0; i < pausedChannels.Count; i++)
        {
            var ch = pausedChannels[i];
            ch.Volume = ch == backgroudMusic ? MusicVolume : SfxVolume;
            if (ch.IsPaused)
            {
                ch.UnPause();
            }
            else
            {
                ch.Play();
            }
        }
        pausedChannels.Clear();
    }

    protected override void Update()
    {
        if (!onFadeoutMusic)
        {
            return;
        }
        fadeoutMusicTimer -= Time.DeltaTime;
        if (fadeoutMusicTimer > 0f)
        {
            if (backgroudMusic is not null)
            {
                backgroudMusic.Volume = fadeoutMusicTimer / fadeoutMusicRealDelay * MusicVolume;
            }
            return;
        }
        StopMusic();
        onFadeoutMusic = false;
    }

    /// <summary>A free channel holding the effect's clip, ready to play; null when muted or the clip is missing.</summary>
    private AudioSource? TakeEffectChannel(Sfx.Type type, bool warnWhenPaused)
    {
        if (MuteSfx)
        {
            return null;
        }
        if (warnWhenPaused && isPaused)
        {
            Log.Warning("Its paused... get out");
        }
        var index = (int)type;
        if (index < 0 || index >= Sfx.sfxFiles.Length)
        {
            Log.Error($"Unknown sound effect {index}");
            return null;
        }
        var name = Sfx.sfxFiles[index];
        var clip = AudioClips.Load(name);
        if (clip is null)
        {
            Log.Error("Unable to load clip: " + name);
            return null;
        }
        var ch = getFreeChannel();
        ch.Volume = Mute ? 0f : SfxVolume;
        ch.Loop = false;
        ch.Clip = clip;
        return ch;
    }

    private void StartMusic(Music.Type t, bool loop)
    {
        if (MuteMusic || backgroudMusic is null)
        {
            return;
        }
        backgroudMusic.Stop();
        var index = (int)t;
        if (index < 0 || index >= Music.musicFiles.Length)
        {
            Log.Error($"Unknown music {index}");
            return;
        }
        var name = Music.musicFiles[index];
        var clip = AudioClips.Load(name);
        if (clip is null)
        {
            Log.Error("Unable to load: " + name + " clip as bg music");
            return;
        }
        backgroudMusic.Volume = Mute ? 0f : MusicVolume;
        backgroudMusic.Loop = loop;
        backgroudMusic.Clip = clip;
        backgroudMusic.Play();
    }

    /// <summary>Forgets the live manager and restores the class-wide switches and volumes.</summary>
    internal static void ResetForTests()
    {
        _instance = null;
        car = null;
        SfxVolume = 1f;
        _MusicVolume = 1f;
        MuteSfx = false;
        MuteMusic = false;
        startPitch = 0.3f;
        endPitch = 1f;
        startVolume = 0.3f;
        endVolume = 1f;
    }
}
