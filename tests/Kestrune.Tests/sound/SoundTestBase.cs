using Corvale.Sound;
using Kestrune.Platform.Audio;
using Kestrune.Platform.Content;
using Kestrune.Platform.Testing;

namespace Kestrune.Tests.Sound;

/// <summary>A started headless engine at 10 frames a second, with clips of exact lengths.</summary>
public abstract class SoundTestBase : IDisposable
{
    protected SoundTestBase()
    {
        Harness = new EngineHarness(frameDelta: 0.1f);
        Harness.Start();
        // The first frame starts the clock with no time behind it; from here each frame is 0.1 s.
        Harness.Step();
    }

    internal EngineHarness Harness { get; }

    public virtual void Dispose() => Harness.Dispose();

    /// <summary>A silent clip at 1000 frames a second, so its length is exact.</summary>
    protected static AudioClip Clip(float seconds, string name = "clip") =>
        AudioClip.FromBytes(name, WavEncoder.Silence((int)(seconds * 1000), rate: 1000));

    protected static Audio Audio(int id) => BriskSoundManager.GetAudio(id) ?? throw new InvalidOperationException($"audio {id} is not registered");

    /// <summary>Records every stop callback of the sound.</summary>
    protected static List<bool> Stops(int id)
    {
        var stops = new List<bool>();
        Audio(id).onAudioStopCallback = (_, finished) => stops.Add(finished);
        return stops;
    }
}
