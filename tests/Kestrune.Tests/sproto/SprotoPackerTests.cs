using Framework.Sproto;

namespace Kestrune.Tests.Sproto;

public sealed class SprotoPackerTests
{
    private static readonly string ThirtyBytes = string.Concat(Enumerable.Repeat("8A", 30));

    public static TheoryData<string, string, string> Examples => new()
    {
        // unpacked, packed, unpacked again (padded to whole words)
        { "08 00 00 00 03 00 02 00 19 00 00 00 AA 01 00 00", "51 08 03 02 31 19 AA 01", "08 00 00 00 03 00 02 00 19 00 00 00 AA 01 00 00" },
        { ThirtyBytes, "FF 03" + ThirtyBytes + "00 00", ThirtyBytes + "00 00" },
        { string.Empty, string.Empty, string.Empty },
        { "00 00 00 00 00 00 00 00", "00", "00 00 00 00 00 00 00 00" },
        { "01", "01 01", "01 00 00 00 00 00 00 00" },
    };

    [Theory]
    [MemberData(nameof(Examples))]
    public void Pack_and_unpack_reproduce_the_published_examples(string unpacked, string packed, string unpackedAgain)
    {
        Assert.Equal(Hex(packed), SprotoPacker.Pack(Hex(unpacked)));
        Assert.Equal(Hex(unpackedAgain), SprotoPacker.Unpack(Hex(packed)));
    }

    [Fact]
    public void Long_raw_runs_split_at_256_words_and_round_trip()
    {
        var data = Enumerable.Range(0, 300 * 8).Select(i => (byte)((i % 251) + 1)).ToArray();

        var packed = SprotoPacker.Pack(data);

        Assert.Equal(0xFF, packed[0]);
        Assert.Equal(255, packed[1]);
        Assert.Equal(0xFF, packed[2 + (256 * 8)]);
        Assert.Equal(data, SprotoPacker.Unpack(packed));
    }

    [Fact]
    public void Mixed_data_round_trips_through_zeros_and_runs()
    {
        var random = new Random(7);
        var data = new byte[4000];
        for (var i = 0; i < data.Length; i++)
        {
            data[i] = random.Next(3) == 0 ? (byte)0 : (byte)random.Next(1, 256);
        }

        var unpacked = SprotoPacker.Unpack(SprotoPacker.Pack(data));

        Assert.Equal(data, unpacked);
    }

    [Theory]
    [InlineData("FF")]
    [InlineData("FF 00 01 02 03")]
    [InlineData("03 01")]
    [InlineData("51 08 03")]
    public void Truncated_input_is_an_error(string packed)
    {
        var error = Assert.Throws<SprotoException>(() => SprotoPacker.Unpack(Hex(packed)));

        Assert.Equal("sproto unpack: truncated input", error.Message);
    }

    private static byte[] Hex(string text) => Convert.FromHexString(text.Replace(" ", string.Empty, StringComparison.Ordinal));
}
