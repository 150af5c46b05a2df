using Kestrune.Platform.Audio;
using Kestrune.Platform.Content;
using Kestrune.Platform.Raylib;
using Rl = Raylib_cs.Raylib;

namespace Kestrune.EndToEnd.Tests.Desktop;

/// <summary>The desktop backend's audio where there is no sound card: raylib's decoders and the silent fallback.</summary>
public sealed class RaylibAudioTests(PackagedContent content) : IClassFixture<PackagedContent>
{
    [Theory]
    [InlineData("audio_base", "theme")]
    [InlineData("audio_base", "click")]
    [InlineData("demo", "chime")]
    public void Raylib_decodes_the_packed_demo_clips_to_the_length_the_headers_give(string bundleName, string clipName)
    {
        var bundle = Bundle.LoadFromFile(Path.Combine(content.Path, "AssetBundles", bundleName))!;
        try
        {
            var clip = bundle.LoadAsset<AudioClip>(clipName)!;
            var wave = Rl.LoadWaveFromMemory(clip.FileExtension, clip.Data.ToArray());
            try
            {
                Assert.True(Rl.IsWaveValid(wave));
                Assert.Equal((clip.Channels, clip.Frequency, clip.Samples), ((int)wave.Channels, (int)wave.SampleRate, (long)wave.SampleCount));
            }
            finally
            {
                Rl.UnloadWave(wave);
            }
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Fact]
    public void Without_a_device_every_voice_is_silent_and_keeps_the_clip_length()
    {
        using var output = new RaylibAudioOutput(hasDevice: false);
        var clip = AudioClip.FromBytes("beep", WavEncoder.Silence(500, rate: 1000));
        var voice = Assert.IsType<ClockVoice>(output.CreateVoice(clip));
        Assert.False(output.IsAudible);

        voice.Play();
        output.Update(0.4f);
        Assert.True(voice.IsPlaying);
        output.Update(0.2f);
        Assert.False(voice.IsPlaying);
    }
}
