using System.Security.Cryptography;
using Framework.Network;
using Kestrune.TestPeer;

namespace Kestrune.Tests.Online;

public sealed class FramingTests
{
    [Theory]
    [InlineData(0, 4096)]
    [InlineData(3, 4096)]
    [InlineData(4096, 4096)]
    [InlineData(4097, 4096)]
    [InlineData(5000, 1000)]
    [InlineData(65_535, 4096)]
    [InlineData(300, 1)]
    public async Task A_length_prefixed_frame_yields_exactly_its_body(int length, int bytesPerRead)
    {
        using var pair = await ConnectedPair.OpenAsync();
        var client = new Client(new RecordingEnvironment());
        var body = RandomNumberGenerator.GetBytes(length);
        var stream = new TrickleStream(pair.Stream, bytesPerRead);

        await pair.Server.WriteAsync([.. PeerConnection.Frame(body), .. PeerConnection.Frame([42])]);

        Assert.Equal(body, await client.ReadPacketAsync(stream, Client.FrameType.FixedLengthFrame));
        Assert.Equal(new byte[] { 42 }, await client.ReadPacketAsync(stream, Client.FrameType.FixedLengthFrame));
    }

    [Fact]
    public async Task A_header_whose_bytes_arrive_in_separate_writes_gives_the_right_length()
    {
        using var pair = await ConnectedPair.OpenAsync();
        var client = new Client(new RecordingEnvironment());
        var frame = PeerConnection.Frame(RandomNumberGenerator.GetBytes(0x0102));

        var reading = client.ReadPacketAsync(pair.Stream, Client.FrameType.FixedLengthFrame);
        await pair.Server.WriteAsync(frame[..1]);
        await Task.Delay(30);
        await pair.Server.WriteAsync(frame[1..]);

        Assert.Equal(frame[2..], await reading);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(501)]
    public async Task A_peer_that_closes_inside_a_frame_ends_it_with_connection_close(int bytesBeforeClose)
    {
        using var pair = await ConnectedPair.OpenAsync();
        var client = new Client(new RecordingEnvironment());

        await pair.Server.WriteAsync(PeerConnection.Frame(new byte[1000])[..bytesBeforeClose]);
        pair.Server.Close();

        var error = await Assert.ThrowsAsync<Client.ConnectionCloseException>(
            () => client.ReadPacketAsync(pair.Stream, Client.FrameType.FixedLengthFrame));
        Assert.Equal("connection close", error.Message);
    }

    [Theory]
    [InlineData(3, 4096)]
    [InlineData(0, 4096)]
    [InlineData(4096, 4096)]
    [InlineData(5000, 700)]
    [InlineData(65_535, 4096)]
    public async Task A_newline_terminated_read_yields_the_bytes_before_the_newline(int length, int bytesPerRead)
    {
        using var pair = await ConnectedPair.OpenAsync();
        var client = new Client(new RecordingEnvironment());
        var line = Enumerable.Range(0, length).Select(i => (byte)('a' + (i % 26))).ToArray();
        var stream = new TrickleStream(pair.Stream, bytesPerRead);

        await pair.Server.WriteAsync([.. line, (byte)'\n', .. "next\n"u8]);

        Assert.Equal(line, await client.ReadPacketAsync(stream, Client.FrameType.DelimiterBasedFrame));
        Assert.Equal("next"u8.ToArray(), await client.ReadPacketAsync(stream, Client.FrameType.DelimiterBasedFrame));
    }

    [Fact]
    public async Task A_newline_terminated_read_is_bounded_and_ends_the_connection_past_the_bound()
    {
        using var pair = await ConnectedPair.OpenAsync();
        var client = new Client(new RecordingEnvironment());

        var stream = pair.Stream;
        var writing = pair.Server.WriteAsync(new byte[70_000]);
        var error = await Assert.ThrowsAsync<InvalidDataException>(
            () => client.ReadPacketAsync(stream, Client.FrameType.DelimiterBasedFrame));
        Assert.Contains("65535", error.Message);
        Assert.Throws<ObjectDisposedException>(() => stream.ReadByte());
        try
        {
            await writing;
        }
        catch (IOException)
        {
            // The client closed while the peer still wrote.
        }
    }

    [Fact]
    public async Task A_newline_terminated_read_ends_with_connection_close_when_the_peer_closes()
    {
        using var pair = await ConnectedPair.OpenAsync();
        var client = new Client(new RecordingEnvironment());

        await pair.Server.WriteAsync("abc"u8.ToArray());
        pair.Server.Close();

        await Assert.ThrowsAsync<Client.ConnectionCloseException>(
            () => client.ReadPacketAsync(pair.Stream, Client.FrameType.DelimiterBasedFrame));
    }

    [Fact]
    public async Task An_unframed_read_takes_what_has_arrived_and_empty_after_the_peer_closed()
    {
        using var pair = await ConnectedPair.OpenAsync();
        var client = new Client(new RecordingEnvironment());

        await pair.Server.WriteAsync("hello"u8.ToArray());
        Assert.Equal("hello"u8.ToArray(), await client.ReadPacketAsync(pair.Stream, Client.FrameType.None));

        pair.Server.Close();
        Assert.Empty((await client.ReadPacketAsync(pair.Stream, Client.FrameType.None))!);
    }

    [Fact]
    public async Task An_unframed_read_is_bounded_too()
    {
        using var pair = await ConnectedPair.OpenAsync();
        var client = new Client(new RecordingEnvironment());

        // Everything is in the client's receive buffer before the read, so "more available" stays true past the bound.
        pair.Tcp.ReceiveBufferSize = 1 << 20;
        await pair.Server.WriteAsync(new byte[100_000]);
        await Eventually.TrueAsync(() => pair.Tcp.Available >= 100_000, "the bytes have arrived");

        await Assert.ThrowsAsync<InvalidDataException>(() => client.ReadPacketAsync(pair.Stream, Client.FrameType.None));
    }

    [Fact]
    public async Task A_frame_type_outside_the_three_yields_nothing_at_once()
    {
        using var pair = await ConnectedPair.OpenAsync();
        Assert.Null(await new Client(new RecordingEnvironment()).ReadPacketAsync(pair.Stream, (Client.FrameType)7));
    }
}
