using Raylib_cs;
using SirenRider.Engine;
using SirenRider.Engine.Audio;

namespace SirenRider.Platform;

/// <summary>
/// Sends the engine's mix to the sound card through one raylib audio stream. If the device does not
/// start (a server, a container), it logs one warning and the game runs on with no output: the
/// sources keep their state exactly as with sound.
/// </summary>
internal sealed unsafe class RaylibAudio : IDisposable
{
    private const int SampleRate = 44100;
    private const int BlockFrames = 1024;
    private readonly float[] block = new float[BlockFrames * 2];
    private AudioStream stream;
    private AudioMixer? mixer;

    public bool Active => mixer is not null;

    public void Start()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("No sound device could be started: playing without sound");
            AudioSource.Output = null;
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
        stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
        mixer = new AudioMixer(SampleRate);
        AudioSource.Output = mixer;
        Raylib.PlayAudioStream(stream);
    }

    /// <summary>Tops up the device's buffers; called once a frame after the sources advanced.</summary>
    public void Pump()
    {
        if (mixer is null)
        {
            return;
        }
        // The stream has two halves; refill whichever the device has finished with.
        var guard = 0;
        while (Raylib.IsAudioStreamProcessed(stream) && guard++ < 4)
        {
            mixer.Mix(block);
            fixed (float* p = block)
            {
                Raylib.UpdateAudioStream(stream, p, BlockFrames);
            }
        }
    }

    public void Dispose()
    {
        if (mixer is not null)
        {
            AudioSource.Output = null;
            Raylib.UnloadAudioStream(stream);
            mixer = null;
        }
        if (Raylib.IsAudioDeviceReady())
        {
            Raylib.CloseAudioDevice();
        }
    }
}
