/*
 * Turns the playing sources into blocks of stereo samples through a list of voices: one for a
 * source's main clip and one more for each one-shot. Calls from AudioSource add, pause or remove
 * voices, Update refreshes their gain, pitch and pan, and Mix resamples them and adds them up. A
 * voice keeps its own position and takes the source's time only when it starts. Finished voices go
 * to a pool, so Rent has to reset every field. Nothing here takes a lock, so the calls must not
 * overlap.
 */
using System.Numerics;

namespace SirenRider.Engine.Audio;

/// <summary>
/// Mixes the playing sources into interleaved stereo float samples for a sound device. It follows
/// the sources' own state (start, stop, pause, one-shots) through <see cref="IAudioOutput"/>; volume,
/// pitch, loop and the listener's distance and direction are read again once a frame. Runs on the
/// game loop; the device back end asks it for samples whenever its buffer runs low.
/// </summary>
public sealed class AudioMixer : IAudioOutput
{
    private sealed class Voice
    {
        public AudioSource Source = null!;
        public AudioClip Clip = null!;
        public double Position;
        public bool Loop;
        public bool OneShot;
        public bool Paused;
        public float Volume;
        public float OneShotScale = 1f;
        public float Pitch = 1f;
        public float Pan;

        // Gains reached at the end of the last mixed block; ramps from here avoid clicks.
        public float LastLeft = -1f;
        /// <summary>
        /// Below zero means the voice has not been mixed since it was rented; MixVoice then starts
        /// at the target gain instead of ramping.
        /// </summary>
        public float LastRight = -1f;
    }

    private readonly List<Voice> voices = [];
    private readonly Stack<Voice> pool = new();

    public AudioMixer(int sampleRate = 44100, int maxVoices = 48)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        SampleRate = sampleRate;
        MaxVoices = Math.Max(1, maxVoices);
    }

    public int SampleRate { get; }

    /// <summary>Beyond this many, the quietest voices are left out of the mix.</summary>
    public int MaxVoices { get; }

    /// <summary>Overall gain after the listener volume (headroom for many sources).</summary>
    public float MasterGain { get; set; } = 0.8f;

    public int VoiceCount => voices.Count;

    public void Started(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        // A source has one main voice, so a restart replaces the old one while its one-shots play
        // on.
        RemoveVoices(source, oneShots: false);
        if (source.Clip is null)
        {
            return;
        }
        var v = Rent(source, source.Clip);
        // Seconds become clip frames: 0.5 s at 22050 Hz is frame 11025.
        v.Position = source.Time * source.Clip.Frequency;
        v.Loop = source.Loop;
        voices.Add(v);
    }

    public void Stopped(AudioSource source) => RemoveVoices(source, oneShots: false);

    public void Paused(AudioSource source) => SetPaused(source, true);

    public void Resumed(AudioSource source) => SetPaused(source, false);

    public void OneShot(AudioSource source, AudioClip clip, float volume)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(clip);
        var v = Rent(source, clip);
        v.OneShot = true;
        // AudioSource passes the scale already multiplied by its volume, and Update applies that
        // volume again through EffectiveVolume, so it is divided out here: scale 0.6 at volume 0.5
        // arrives as 0.3 and becomes 0.6 again. The test avoids a division by zero.
        v.OneShotScale = source.Volume > 0f ? Math.Clamp(volume / source.Volume, 0f, 1f) : 0f;
        voices.Add(v);
    }

    public void Update()
    {
        var listener = AudioListener.Current;
        var listenerPos = listener is not null && !listener.IsDestroyed ? listener.Transform.Position : Vector3.Zero;
        var listenerRight = listener is not null && !listener.IsDestroyed ? listener.Transform.Right : Vector3.UnitX;
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            var s = v.Source;
            // A main voice goes once its source neither plays nor is paused. A one-shot does not
            // depend on that state and ends in Mix when its clip runs out.
            if (s.IsDestroyed || (!v.OneShot && !s.IsPlaying && !s.IsPaused))
            {
                Return(i);
                continue;
            }
            v.Loop = !v.OneShot && s.Loop;
            v.Pitch = float.IsFinite(s.Pitch) ? Math.Clamp(MathF.Abs(s.Pitch), 0.05f, 4f) : 1f;
            v.Volume = s.EffectiveVolume(listenerPos) * (v.OneShot ? v.OneShotScale : 1f);
            v.Pan = 0f;
            if (s.SpatialBlend > 0f)
            {
                var to = s.Transform.Position - listenerPos;
                var d = to.Length();
                // The dot product is 1 for a source straight to the right and -1 to the left; at
                // full blend the factor 0.8 leaves some sound in the far ear. Very close to the
                // listener there is no usable direction, so the voice stays centred.
                v.Pan = d > 1e-3f ? Vector3.Dot(to / d, listenerRight) * s.SpatialBlend * 0.8f : 0f;
            }
            if (!v.OneShot)
            {
                v.Paused = s.IsPaused || (AudioListener.Pause && !s.IgnoreListenerPause);
            }
            else
            {
                v.Paused = AudioListener.Pause && !s.IgnoreListenerPause;
            }
        }
    }

    /// <summary>Fills <paramref name="stereo"/> (left, right, left, right...) with the next samples.</summary>
    public void Mix(Span<float> stereo)
    {
        stereo.Clear();
        var frames = stereo.Length / 2;
        if (frames == 0)
        {
            return;
        }
        // Voices past the limit are not mixed and keep their position until a later block takes
        // them in.
        var limit = Math.Min(voices.Count, MaxVoices);
        if (voices.Count > MaxVoices)
        {
            // Loudest first, so a crowd of distant engines never drowns the interface sounds.
            voices.Sort(static (a, b) => b.Volume.CompareTo(a.Volume));
        }
        for (var i = 0; i < limit; i++)
        {
            MixVoice(voices[i], stereo, frames);
        }
        var gain = MasterGain;
        for (var i = 0; i < stereo.Length; i++)
        {
            // Soft clip: loud moments saturate gently instead of wrapping.
            stereo[i] = MathF.Tanh(stereo[i] * gain);
        }
        // Only one-shots are retired here; a main voice that has run out adds nothing until its
        // source stops.
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.OneShot && v.Position >= v.Clip.SampleFrames)
            {
                Return(i);
            }
        }
    }

    private void MixVoice(Voice v, Span<float> stereo, int frames)
    {
        if (v.Paused || v.Clip.SampleFrames == 0)
        {
            // Starting again from zero gain makes the voice fade in over one block when it
            // resumes.
            v.LastLeft = v.LastRight = 0f;
            return;
        }
        var clip = v.Clip;
        var samples = clip.Samples;
        var channels = clip.Channels;
        var length = clip.SampleFrames;
        // Clip frames per output frame: 22050 Hz into 44100 Hz at pitch 1 gives 0.5.
        var step = (double)clip.Frequency / SampleRate * v.Pitch;
        // Pan -1..1 becomes an angle from 0 to a quarter circle, which keeps the summed power of
        // both sides constant. Centred, sine and cosine are about 0.707 and the factor 1.4142
        // brings each side back to the voice's volume; pan 0.8 gives about 0.22 left and 1.40
        // right.
        var angle = (v.Pan + 1f) * MathF.PI * 0.25f;
        var targetLeft = MathF.Cos(angle) * v.Volume * 1.4142f;
        var targetRight = MathF.Sin(angle) * v.Volume * 1.4142f;
        var left = v.LastLeft < 0f ? targetLeft : v.LastLeft;
        var right = v.LastRight < 0f ? targetRight : v.LastRight;
        var dl = (targetLeft - left) / frames;
        var dr = (targetRight - right) / frames;
        var pos = v.Position;
        for (var f = 0; f < frames; f++)
        {
            if (pos >= length)
            {
                if (!v.Loop)
                {
                    break;
                }
                // The remainder keeps the fraction, so the loop stays in step: position 100.5 in a
                // clip of 100 frames goes on at 0.5.
                pos %= length;
            }
            var i0 = (int)pos;
            var frac = (float)(pos - i0);
            var i1 = i0 + 1;
            if (i1 >= length)
            {
                // When looping, the last frame blends into the first; otherwise it blends with
                // itself, so the read stays inside the array.
                i1 = v.Loop ? 0 : i0;
            }
            float sl, sr;
            if (channels == 1)
            {
                // Linear interpolation: position 2.25 gives three quarters of frame 2 and one
                // quarter of frame 3.
                var a = samples[i0];
                sl = sr = a + ((samples[i1] - a) * frac);
            }
            else
            {
                var a0 = samples[i0 * channels];
                var a1 = samples[(i0 * channels) + 1];
                sl = a0 + ((samples[i1 * channels] - a0) * frac);
                sr = a1 + ((samples[(i1 * channels) + 1] - a1) * frac);
            }
            left += dl;
            right += dr;
            stereo[f * 2] += sl * left;
            stereo[(f * 2) + 1] += sr * right;
            pos += step;
        }
        v.Position = pos;
        v.LastLeft = targetLeft;
        v.LastRight = targetRight;
    }

    private Voice Rent(AudioSource source, AudioClip clip)
    {
        var v = pool.Count > 0 ? pool.Pop() : new Voice();
        v.Source = source;
        v.Clip = clip;
        v.Position = 0;
        v.Loop = false;
        v.OneShot = false;
        v.Paused = false;
        v.OneShotScale = 1f;
        v.Pitch = 1f;
        v.Pan = 0f;
        v.Volume = source.EffectiveVolume(AudioListener.Current?.Transform.Position ?? Vector3.Zero);
        v.LastLeft = v.LastRight = -1f;
        return v;
    }

    private void Return(int index)
    {
        var v = voices[index];
        voices.RemoveAt(index);
        // Cleared so that the pool does not keep the source and clip alive.
        v.Source = null!;
        v.Clip = null!;
        pool.Push(v);
    }

    private void RemoveVoices(AudioSource source, bool oneShots)
    {
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            if (voices[i].Source == source && voices[i].OneShot == oneShots)
            {
                Return(i);
            }
        }
    }

    private void SetPaused(AudioSource source, bool paused)
    {
        foreach (var v in voices)
        {
            if (v.Source == source && !v.OneShot)
            {
                v.Paused = paused;
            }
        }
    }
}
