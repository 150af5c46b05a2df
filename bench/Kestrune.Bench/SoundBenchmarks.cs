using BenchmarkDotNet.Attributes;
using Corvale.Sound;
using Kestrune.Platform.Audio;
using Kestrune.Platform.Backends;
using Kestrune.Platform.Content;
using Kestrune.Platform.Loop;

namespace Kestrune.Bench;

/// <summary>
/// The sound manager's frame pass over many playing sounds: its walk of a reused snapshot against the
/// naive walk that copies each map's values every frame (what a callback-safe walk costs without reuse).
/// </summary>
[MemoryDiagnoser]
public class SoundBenchmarks
{
    private Engine _engine = null!;
    private readonly List<int> _removals = [];

    [Params(16, 256)]
    public int Sounds { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new HeadlessBackend());
        _engine.Scenes.Register("Main");
        _engine.Start("Main");
        var clip = AudioClip.FromBytes("loop", WavEncoder.Silence(1000, rate: 1000));
        BriskSoundManager.PlayMusic(clip, 1f, true, true, 0.5f, 0.5f);
        for (var i = 0; i < Sounds; i++) BriskSoundManager.PlaySound(clip, 1f, true, null);
        for (var i = 0; i < 10; i++) _engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Baseline = true)]
    public void CopyingPass()
    {
        foreach (var map in BriskSoundManager.Registries)
        {
            _removals.Clear();
            foreach (var audio in map.Values.ToArray())
            {
                audio.Update();
                if (!audio.IsPlaying && !audio.Paused) _removals.Add(audio.AudioID);
            }
            foreach (var id in _removals) map.Remove(id);
        }
    }

    [Benchmark]
    public void ManagerPass() => BriskSoundManager.FramePass();
}
