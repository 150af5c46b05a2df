using Kestrune.Platform.Content.Imaging;

namespace Kestrune.Platform.Tests.Content;

public sealed class PngDecoderTests
{
    private static byte[] Pattern(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < rgba.Length; i++) rgba[i] = (byte)((i * 37) ^ (i >> 3));
        return rgba;
    }

    [Fact]
    public void Encoded_rgba_decodes_to_the_same_pixels()
    {
        var pixels = Pattern(7, 5);
        var image = PngDecoder.Decode(PngEncoder.Encode(7, 5, pixels));
        Assert.Equal((7, 5), (image.Width, image.Height));
        Assert.Equal(pixels, image.Pixels);
        Assert.Equal((7, 5), PngDecoder.ReadSize(PngEncoder.Encode(7, 5, pixels)));
    }

    public static TheoryData<string, byte[], byte[]> ColourTypes()
    {
        byte[] palette = [255, 0, 0, 0, 255, 0, 0, 0, 255, 9, 9, 9];
        return new TheoryData<string, byte[], byte[]>
        {
            // name, png of 3x1, expected RGBA of its three pixels
            { "grey 8", PngFixture.Build(3, 1, 0, 8, (x, _) => [x * 100]), [0, 0, 0, 255, 100, 100, 100, 255, 200, 200, 200, 255] },
            { "grey 1", PngFixture.Build(3, 1, 0, 1, (x, _) => [x % 2]), [0, 0, 0, 255, 255, 255, 255, 255, 0, 0, 0, 255] },
            { "grey 2 with key", PngFixture.Build(3, 1, 0, 2, (x, _) => [x], transparency: [0, 1]), [0, 0, 0, 255, 85, 85, 85, 0, 170, 170, 170, 255] },
            { "grey 16", PngFixture.Build(3, 1, 0, 16, (x, _) => [x * 0x1234]), [0, 0, 0, 255, 0x12, 0x12, 0x12, 255, 0x24, 0x24, 0x24, 255] },
            { "rgb 8 with key", PngFixture.Build(3, 1, 2, 8, (x, _) => [x, 2, 3], transparency: [0, 1, 0, 2, 0, 3]), [0, 2, 3, 255, 1, 2, 3, 0, 2, 2, 3, 255] },
            { "palette 2 with alpha", PngFixture.Build(3, 1, 3, 2, (x, _) => [x], palette, transparency: [255, 128]), [255, 0, 0, 255, 0, 255, 0, 128, 0, 0, 255, 255] },
            { "palette 8", PngFixture.Build(3, 1, 3, 8, (x, _) => [3 - x], palette), [9, 9, 9, 255, 0, 0, 255, 255, 0, 255, 0, 255] },
            { "grey alpha 8", PngFixture.Build(3, 1, 4, 8, (x, _) => [x, 255 - x]), [0, 0, 0, 255, 1, 1, 1, 254, 2, 2, 2, 253] },
            { "rgba 16", PngFixture.Build(3, 1, 6, 16, (x, _) => [x << 8, 0xFFFF, 0, 0x8000]), [0, 255, 0, 128, 1, 255, 0, 128, 2, 255, 0, 128] },
        };
    }

    [Theory]
    [MemberData(nameof(ColourTypes))]
    public void Every_colour_type_and_depth_becomes_rgba(string name, byte[] png, byte[] expected)
    {
        var image = PngDecoder.Decode(png);
        Assert.True(expected.SequenceEqual(image.Pixels), name + ": " + string.Join(",", image.Pixels));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Filtered_and_interlaced_rows_decode_like_plain_ones(byte filter)
    {
        int[] Sample(int x, int y) => [(x * 31) + y, (y * 17) + x, x ^ y, 200 - x];
        var plain = PngDecoder.Decode(PngFixture.Build(11, 9, 6, 8, Sample)).Pixels;
        Assert.Equal(plain, PngDecoder.Decode(PngFixture.Build(11, 9, 6, 8, Sample, filter: filter)).Pixels);
        Assert.Equal(plain, PngDecoder.Decode(PngFixture.Build(11, 9, 6, 8, Sample, interlaced: true, filter: filter)).Pixels);
    }

    [Fact]
    public void Damaged_files_are_refused_with_a_reason()
    {
        var png = PngEncoder.Encode(2, 2, new byte[16]);
        var corrupt = (byte[])png.Clone();
        corrupt[40] ^= 0xFF;
        Assert.Contains("checksum", Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(corrupt)).Message);
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(png.AsSpan(0, png.Length - 20)));
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode("GIF89a not a png"u8));
    }

    [Theory]
    [InlineData(8)]
    [InlineData(16)]
    public void A_header_claiming_more_pixels_than_the_data_can_hold_is_refused_before_allocating(byte bitDepth)
    {
        var png = PngFixture.WithTinyData(16384, 16384, 6, bitDepth);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var refused = Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(png));
        Assert.Contains("shorter than its size needs", refused.Message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "the decoder allocated for the claimed size");
    }
}
