using System.Buffers.Binary;
using Kestrune.Platform.Content;

namespace Kestrune.Platform.Tests.Audio;

/// <summary>WAV files written here, and the demo's own clips made by tools/demo-audio.</summary>
internal static class AudioFixture
{
    /// <summary>A 16-bit PCM WAV of silence.</summary>
    public static byte[] Wav(int frames, int channels = 1, int rate = 22050)
    {
        var blockAlign = channels * 2;
        var data = frames * blockAlign;
        var file = new byte[44 + data];
        "RIFF"u8.CopyTo(file);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(file.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(28), rate * blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(32), (short)blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(34), 16);
        "data"u8.CopyTo(file.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(40), data);
        return file;
    }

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
