using Kestrune.Platform.Audio;
using Kestrune.Platform.Content;

namespace Kestrune.Platform.Tests.Audio;

/// <summary>WAV files written here, and the demo's own clips made by tools/demo-audio.</summary>
internal static class AudioFixture
{
    public static byte[] Wav(int frames, int channels = 1, int rate = 22050) => WavEncoder.Silence(frames, channels, rate);

    /// <summary>A clip of the given length in seconds at 1000 frames a second, so lengths are exact.</summary>
    public static AudioClip Clip(float seconds, string name = "clip") => AudioClip.FromBytes(name, Wav((int)(seconds * 1000), rate: 1000));

    public static byte[] Shipped(string bundlePath)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kestrune.slnx")))
                return File.ReadAllBytes(Path.Combine(dir.FullName, "content", "bundles", bundlePath));
        throw new DirectoryNotFoundException("The repository root was not found above " + AppContext.BaseDirectory);
    }
}
