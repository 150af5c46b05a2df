using System.Text;
using Framework.Network;

namespace Kestrune.Tests.Online;

public sealed class NetToolsTests
{
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, null, new byte[] { 0x00, 0x03, 1, 2, 3 })]
    [InlineData(new byte[] { 1, 2, 3 }, 1, new byte[] { 0x00, 0x07, 1, 2, 3, 0, 0, 0, 1 })]
    [InlineData(new byte[0], null, new byte[] { 0x00, 0x00 })]
    [InlineData(new byte[] { 9 }, -2, new byte[] { 0x00, 0x05, 9, 0xFF, 0xFF, 0xFF, 0xFE })]
    public void Pack_puts_a_big_endian_length_in_front(byte[] data, int? session, byte[] expected)
    {
        var frame = session is { } s ? NetTools.Pack(data, s) : NetTools.Pack(data);
        Assert.Equal(expected, frame);
    }

    [Fact]
    public void Pack_takes_the_largest_body_the_length_field_can_express()
    {
        var frame = NetTools.Pack(new byte[65_535]);
        Assert.Equal(65_537, frame.Length);
        Assert.Equal(65_535, NetTools.GetPackSize(frame, 0));

        Assert.Equal(65_535, NetTools.GetPackSize(NetTools.Pack(new byte[65_531], 7), 0));
    }

    [Theory]
    [InlineData(65_536, null)]
    [InlineData(65_532, 7)]
    public void Pack_refuses_a_body_too_long_for_the_length_field(int dataLength, int? session)
    {
        var data = new byte[dataLength];
        var error = Assert.Throws<ArgumentException>(() => session is { } s ? NetTools.Pack(data, s) : NetTools.Pack(data));
        Assert.Contains("2-byte length field", error.Message);
    }

    [Theory]
    [InlineData(new byte[] { 0x01, 0x02 }, 0, 258)]
    [InlineData(new byte[] { 0xAA, 0xFF, 0xFE }, 1, 65_534)]
    public void GetPackSize_reads_an_unsigned_big_endian_number(byte[] data, int offset, int expected)
    {
        Assert.Equal(expected, NetTools.GetPackSize(data, offset));
    }

    [Theory]
    [InlineData("abc\ndef\n", "abc")]
    [InlineData("no newline", "no newline")]
    [InlineData("\nrest", "")]
    [InlineData("", "")]
    public void UnpackText_keeps_the_text_before_the_first_newline(string input, string expected)
    {
        Assert.Equal(expected, Encoding.UTF8.GetString(NetTools.UnpackText(Encoding.UTF8.GetBytes(input))));
    }

    [Fact]
    public void Text_and_Base64_operations_round_trip_and_honour_ranges()
    {
        Assert.Equal("héllo\n", NetTools.BytesToString(NetTools.PackText(NetTools.StringToBytes("héllo"))));
        Assert.Equal("aGk=", NetTools.Base64Encode("hi"));
        Assert.Equal("hi", NetTools.Base64Decode("aGk="));

        var buffer = Encoding.UTF8.GetBytes("xxAAEC/w==yy");
        Assert.Equal(new byte[] { 0x00, 0x01, 0x02, 0xFF }, NetTools.Base64Decode(buffer, 2, 8));
        Assert.Equal("AAEC/w==", NetTools.BytesToString(NetTools.Base64Encode([0xEE, 0x00, 0x01, 0x02, 0xFF, 0xEE], 1, 4)));
    }
}
