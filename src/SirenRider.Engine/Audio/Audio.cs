using System.Numerics;

namespace SirenRider.Engine.Audio;

/// <summary>Sound samples: 32-bit float, interleaved when stereo.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int Channels { get; }

    public int Frequency { get; }

    public int SampleFrames => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)SampleFrames / Frequency;
}

/// <summary>The game's sound resources by name. Content registers makers that build a clip the first time it is asked for.</summary>
public static class AudioClips
{
    private static readonly Dictionary<string, Func<AudioClip>> makers = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, AudioClip> loaded = new(StringComparer.Ordinal);

    public static void Register(string name, Func<AudioClip> maker)
    {
        ArgumentNullException.ThrowIfNull(maker);
        makers[name] = maker;
        loaded.Remove(name);
    }

    public static void Register(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        makers[clip.Name] = () => clip;
        loaded[clip.Name] = clip;
    }

    public static bool Exists(string name) => makers.ContainsKey(name);

    /// <summary>The clip with this name, or null when the game has none (a missing clip plays nothing).</summary>
    public static AudioClip? Load(string name)
    {
        if (loaded.TryGetValue(name, out var clip))
        {
            return clip;
        }
        if (!makers.TryGetValue(name, out var maker))
        {
            return null;
        }
        try
        {
            clip = maker();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Making sound \"{name}\" failed");
            return null;
        }
        loaded[name] = clip;
        return clip;
    }

    public static IEnumerable<string> Names => makers.Keys;

    public static void Clear()
    {
        makers.Clear();
        loaded.Clear();
    }
}

/// <summary>What plays the sound: the desktop's audio device, or nothing (headless).</summary>
public interface IAudioOutput
{
    void Started(AudioSource source);

    void Stopped(AudioSource source);

    void Paused(AudioSource source);

    void Resumed(AudioSource source);

    void OneShot(AudioSource source, AudioClip clip, float volume);

    /// <summary>Once a frame, after the sources advanced: apply volume, pitch and position.</summary>
    void Update();
}

/// <summary>
/// A sound player on an object. Its state (playing, paused, position in the clip) is kept here
/// and advanced in real time, so it is the same with or without a sound device: a source plays
/// for its clip's length divided by its pitch and then stops, unless it loops.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private static readonly List<AudioSource> all = [];
    private readonly List<(AudioClip Clip, float Remaining)> oneShots = [];
    private float volume = 1f;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
    }

    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    public bool PlayOnAwake { get; set; }

    /// <summary>0 plays flat (interface, music), 1 fades with distance from the listener.</summary>
    public float SpatialBlend { get; set; }

    public float MinDistance { get; set; } = 1f;

    public float MaxDistance { get; set; } = 200f;

    /// <summary>Keeps playing while the global audio pause is on (interface sounds).</summary>
    public bool IgnoreListenerPause { get; set; }

    /// <summary>Music, at the listener's music volume; every other source plays at its effects volume.</summary>
    public bool IsMusic { get; set; }

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Playback position in seconds.</summary>
    public float Time { get; set; }

    public int ActiveOneShots => oneShots.Count;

    public static IReadOnlyList<AudioSource> AllSources => all;

    /// <summary>Where sounds are sent; the silent output by default.</summary>
    public static IAudioOutput? Output { get; set; }

    public void Play()
    {
        Time = 0f;
        IsPaused = false;
        if (Clip is null)
        {
            IsPlaying = false;
            return;
        }
        IsPlaying = true;
        Output?.Started(this);
    }

    public void Stop()
    {
        var was = IsPlaying || IsPaused;
        IsPlaying = false;
        IsPaused = false;
        Time = 0f;
        if (was)
        {
            Output?.Stopped(this);
        }
    }

    public void Pause()
    {
        if (!IsPlaying)
        {
            return;
        }
        IsPlaying = false;
        IsPaused = true;
        Output?.Paused(this);
    }

    public void UnPause()
    {
        if (!IsPaused)
        {
            return;
        }
        IsPaused = false;
        IsPlaying = true;
        Output?.Resumed(this);
    }

    /// <summary>Plays a clip once over whatever plays; does not change <see cref="Clip"/> or <see cref="IsPlaying"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            return;
        }
        oneShots.Add((clip, clip.Length / MathF.Max(0.01f, MathF.Abs(Pitch))));
        Output?.OneShot(this, clip, Math.Clamp(volumeScale, 0f, 1f) * Volume);
    }

    /// <summary>Advances playback by <paramref name="dt"/> real seconds (the audio system calls this each frame).</summary>
    internal void Advance(float dt)
    {
        if (AudioListener.Pause && !IgnoreListenerPause)
        {
            return;
        }
        for (var i = oneShots.Count - 1; i >= 0; i--)
        {
            var remaining = oneShots[i].Remaining - dt;
            if (remaining <= 0f)
            {
                oneShots.RemoveAt(i);
            }
            else
            {
                oneShots[i] = (oneShots[i].Clip, remaining);
            }
        }
        if (!IsPlaying || Clip is null)
        {
            return;
        }
        Time += dt * MathF.Abs(Pitch);
        var length = Clip.Length;
        if (Time < length)
        {
            return;
        }
        if (Loop && length > 0f)
        {
            Time %= length;
            return;
        }
        IsPlaying = false;
        Time = 0f;
        Output?.Stopped(this);
    }

    /// <summary>Volume after mute, the listener volume (and its music or effects volume) and distance attenuation.</summary>
    public float EffectiveVolume(Vector3 listener)
    {
        if (Mute)
        {
            return 0f;
        }
        var v = Volume * AudioListener.Volume * (IsMusic ? AudioListener.MusicVolume : AudioListener.EffectsVolume);
        if (SpatialBlend <= 0f)
        {
            return v;
        }
        var d = Vector3.Distance(listener, Transform.Position);
        var fall = d <= MinDistance ? 1f : MathF.Max(0f, MinDistance / d * (1f - ((d - MinDistance) / MathF.Max(1e-3f, MaxDistance - MinDistance))));
        return v * ((1f - SpatialBlend) + (SpatialBlend * fall));
    }

    protected internal override void Awake()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnEnable() => all.Add(this);

    protected internal override void OnDisable()
    {
        all.Remove(this);
        if (IsPlaying || IsPaused)
        {
            Stop();
        }
        oneShots.Clear();
    }

    protected internal override void OnCloned(Component original)
    {
        IsPlaying = false;
        IsPaused = false;
        Time = 0f;
    }

    internal static void AdvanceAll(float dt)
    {
        for (var i = 0; i < all.Count; i++)
        {
            all[i].Advance(dt);
        }
        Output?.Update();
    }

    internal static void ResetAll()
    {
        all.Clear();
        Output = null;
    }
}

/// <summary>The ears of the scene, and the global audio switches.</summary>
public sealed class AudioListener : Behaviour
{
    private static float volume = 1f;
    private static float musicVolume = 1f;
    private static float effectsVolume = 1f;

    /// <summary>Global audio pause: every source holds its place until it is lifted.</summary>
    public static bool Pause { get; set; }

    public static float Volume
    {
        get => volume;
        set => volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Gain of the music sources (<see cref="AudioSource.IsMusic"/>), 0..1, under <see cref="Volume"/>.</summary>
    public static float MusicVolume
    {
        get => musicVolume;
        set => musicVolume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
    }

    /// <summary>Gain of every other source, 0..1, under <see cref="Volume"/>.</summary>
    public static float EffectsVolume
    {
        get => effectsVolume;
        set => effectsVolume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
    }

    public static AudioListener? Current { get; private set; }

    protected internal override void OnEnable() => Current = this;

    protected internal override void OnDisable()
    {
        if (Current == this)
        {
            Current = null;
        }
    }

    internal static void ResetAll()
    {
        Pause = false;
        volume = 1f;
        musicVolume = 1f;
        effectsVolume = 1f;
        Current = null;
    }
}

/// <summary>Advances every audio source once a frame in real time.</summary>
internal sealed class AudioSystem : IEngineSystem
{
    internal static readonly AudioSystem Instance = new();

    public void Animate(float deltaTime) => AudioSource.AdvanceAll(SirenRider.Engine.Time.UnscaledDeltaTime);
}
