using Kestrune.Platform.Content;

namespace Kestrune.Platform.Tests.Audio;

public sealed class AudioClipTests
{
    [Theory]
    [InlineData("audio_base/theme.ogg", AudioFormat.Ogg, 264600, 22050, 12f)]
    [InlineData("audio_base/click.wav", AudioFormat.Wav, 1323, 22050, 0.06f)]
    [InlineData("demo/chime.wav", AudioFormat.Wav, 13671, 22050, 0.62f)]
    public void The_demo_clips_read_with_their_sample_count_and_length(string path, AudioFormat format, long samples, int rate, float length)
    {
        var clip = AudioClip.FromBytes("clip", AudioFixture.Shipped(path));
        Assert.Equal((format, 1, rate, samples), (clip.Format, clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(length, clip.Length, 3);
    }

    [Fact]
    public void A_stereo_wav_counts_frames_not_samples()
    {
        var clip = AudioClip.FromBytes("stereo", AudioFixture.Wav(22050, channels: 2, rate: 44100));
        Assert.Equal((2, 44100, 22050L, 0.5f), (clip.Channels, clip.Frequency, clip.Samples, clip.Length));
    }

    [Fact]
    public void An_ogg_cut_short_plays_what_is_intact()
    {
        var whole = AudioFixture.Shipped("audio_base/theme.ogg");
        var clip = AudioClip.FromBytes("cut", whole[..(whole.Length / 2)]);
        Assert.InRange(clip.Samples, 1, 264600 - 1);
    }

    [Fact]
    public void Trailing_bytes_that_look_like_a_page_do_not_change_the_length()
    {
        // A length read from the last "OggS" anywhere in the file would take this fragment's granule (10000).
        var whole = AudioFixture.Shipped("audio_base/theme.ogg");
        byte[] fragment = [(byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 4, 0x10, 0x27, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0];
        var tail = whole.Concat(fragment).ToArray();
        Assert.Equal(264600, AudioClip.FromBytes("tail", tail).Samples);
    }

    public static TheoryData<string, byte[]> Broken => new()
    {
        { "empty", [] },
        { "not audio", "hello world, not a sound"u8.ToArray() },
        { "riff without format", "RIFF\0\0\0\0WAVEdata\0\0\0\0"u8.ToArray() },
        { "ogg header only", "OggS\0\u0002"u8.ToArray() },
        { "ogg without vorbis", AudioFixture.Shipped("audio_base/theme.ogg")[..27] },
        { "wav chunk larger than the file", Patch(AudioFixture.Wav(10), 16, [0xFF, 0xFF, 0xFF, 0xFF]) },
        { "wav in another encoding", Patch(AudioFixture.Wav(10), 20, [0x55, 0x00]) },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Damaged_files_are_a_format_error_naming_the_clip(string name, byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes(name, bytes));
        Assert.Contains($"'{name}'", e.Message);
    }

    [Theory]
    [InlineData("audio_base/theme.ogg")]
    [InlineData("audio_base/click.wav")]
    public void Random_damage_gives_a_clip_or_a_format_error_and_nothing_else(string path)
    {
        var original = AudioFixture.Shipped(path);
        var random = new Random(1234);
        for (var round = 0; round < 400; round++)
        {
            var bytes = original[..random.Next(0, original.Length + 1)];
            for (var hits = random.Next(1, 8); hits > 0 && bytes.Length > 0; hits--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            try
            {
                var clip = AudioClip.FromBytes("damaged", bytes);
                Assert.True(clip.Samples >= 0 && clip.Length >= 0);
            }
            catch (InvalidDataException)
            {
            }
        }
    }

    private static byte[] Patch(byte[] bytes, int at, byte[] with)
    {
        with.CopyTo(bytes, at);
        return bytes;
    }
}
