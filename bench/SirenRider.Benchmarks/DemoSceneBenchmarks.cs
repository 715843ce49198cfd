using System.Numerics;
using BenchmarkDotNet.Attributes;
using SirenRider.Content.Assets;
using SirenRider.Content.Demo;
using SirenRider.Engine;
using SirenRider.Engine.Audio;
using SirenRider.Engine.Input;
using SirenRider.Engine.UI;

namespace SirenRider.Benchmarks;

/// <summary>
/// One headless frame of the demo city (300 cars driving, the interface laid out and its pointer and
/// key handling run), and one frame of the interface alone: what the host spends before it draws.
/// </summary>
[MemoryDiagnoser]
public class DemoSceneFrameBenchmarks
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        GameAssets.RegisterAll();
        DemoScene.Register();
        SceneManager.LoadScene(DemoScene.BuildIndex);
        var input = new ScriptedInput();
        input.State.MousePosition = new Vector2(1150f, 660f); // over the fog button
        Input.Source = input;
        host.AdvanceFrames(120);
    }

    [Benchmark]
    public void Frame() => host.Frame();

    [Benchmark]
    public void InterfaceLayoutAndEvents() => EventSystem.ProcessFrame();
}

/// <summary>Mixing a second of sound from 24 looping engines (what the sound device asks for in blocks).</summary>
[MemoryDiagnoser]
public class AudioMixerBenchmarks
{
    private readonly float[] block = new float[1024 * 2];
    private AudioMixer mixer = null!;

    [GlobalSetup]
    public void Setup()
    {
        new HeadlessHost();
        GameAssets.RegisterAll();
        mixer = new AudioMixer();
        AudioSource.Output = mixer;
        var clip = AudioClips.Load(GameAssets.Clips.EngineLow)!;
        for (var i = 0; i < 24; i++)
        {
            var go = new GameObject("Car " + i);
            go.Transform.Position = new Vector3(i * 5f, 0f, 10f);
            var s = go.AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = true;
            s.SpatialBlend = 1f;
            s.Pitch = 0.8f + (i * 0.02f);
            s.Play();
        }
        mixer.Update();
    }

    [Benchmark]
    public void MixOneSecond()
    {
        for (var i = 0; i < 43; i++)
        {
            mixer.Mix(block);
        }
    }
}
