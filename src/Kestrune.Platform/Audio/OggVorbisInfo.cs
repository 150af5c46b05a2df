using System.Buffers.Binary;

namespace Kestrune.Platform.Audio;

/// <summary>
/// Channels, rate and length of an Ogg Vorbis file, read from its pages without decoding: the
/// identification header in the first page, the granule position of the stream's last page.
/// </summary>
internal static class OggVorbisInfo
{
    private const int PageHeaderSize = 27;
    private const int IdentificationSize = 30;

    public static (int Channels, int Rate, long Frames) Read(string name, ReadOnlySpan<byte> file)
    {
        if (!TryPage(file, 0, out var first) || first.BodyLength < IdentificationSize)
            throw new InvalidDataException($"Audio '{name}' is an Ogg file whose first page is incomplete.");
        var id = file.Slice(first.BodyAt, IdentificationSize);
        if (id[0] != 1 || !id.Slice(1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException($"Audio '{name}' is an Ogg file without a Vorbis identification header.");
        var version = BinaryPrimitives.ReadUInt32LittleEndian(id.Slice(7, 4));
        int channels = id[11];
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(id.Slice(12, 4));
        if (version != 0 || channels == 0 || rate == 0 || rate > int.MaxValue)
            throw new InvalidDataException($"Audio '{name}' has an Ogg Vorbis header without channels or rate.");

        // Pages are walked in order; the granule of the last complete page of this stream is its
        // sample count. A cut or damaged tail ends the walk: what is intact is what plays.
        long frames = 0;
        for (var at = 0; TryPage(file, at, out var page); at = page.End)
        {
            if (page.Serial == first.Serial && page.Granule >= 0) frames = page.Granule;
        }
        return (channels, (int)rate, frames);
    }

    private static bool TryPage(ReadOnlySpan<byte> file, int at, out Page page)
    {
        page = default;
        if (at < 0 || file.Length - at < PageHeaderSize || !file.Slice(at, 4).SequenceEqual("OggS"u8) || file[at + 4] != 0) return false;
        int segments = file[at + 26];
        var bodyAt = at + PageHeaderSize + segments;
        if (bodyAt > file.Length) return false;
        var bodyLength = 0;
        foreach (var lacing in file.Slice(at + PageHeaderSize, segments)) bodyLength += lacing;
        if (bodyLength > file.Length - bodyAt) return false;
        page = new Page(
            BinaryPrimitives.ReadInt64LittleEndian(file.Slice(at + 6, 8)),
            BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(at + 14, 4)),
            bodyAt,
            bodyLength);
        return true;
    }

    private readonly record struct Page(long Granule, uint Serial, int BodyAt, int BodyLength)
    {
        public int End => BodyAt + BodyLength;
    }
}
