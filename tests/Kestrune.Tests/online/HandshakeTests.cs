using System.Security.Cryptography;
using Framework.Network;
using Kestrune.TestPeer;

namespace Kestrune.Tests.Online;

public sealed class HandshakeTests
{
    private static readonly byte[] Challenge = RandomNumberGenerator.GetBytes(32);

    [Fact]
    public async Task Both_sides_agree_the_proof_verifies_and_the_server_reads_the_token()
    {
        using var pair = await ConnectedPair.OpenAsync();
        var client = new Client(new RecordingEnvironment());

        var serving = LoginServer.RunAsync(pair.Server, Challenge);
        var token = await client.CreateAuthenticationAsync(pair.Stream, "player-7 ✓ token");
        var outcome = await serving;

        Assert.True(outcome.ProofVerified);
        Assert.Equal(HMACSHA1.HashData(outcome.SessionKey, "anything"u8), client.ComputeHash("anything"u8.ToArray()));

        // The scripts send the token themselves, as one line.
        await pair.Stream.WriteAsync(NetTools.PackText(token));
        Assert.Equal("player-7 ✓ token", LoginServer.DecryptToken(outcome.SessionKey, await pair.Server.ReadLineAsync()));
    }

    [Fact]
    public async Task A_second_handshake_replaces_the_session_key()
    {
        using var pair = await ConnectedPair.OpenAsync();
        var client = new Client(new RecordingEnvironment());

        var serving = LoginServer.RunAsync(pair.Server, Challenge);
        await client.CreateAuthenticationAsync(pair.Stream, "t");
        var first = (await serving).SessionKey;
        serving = LoginServer.RunAsync(pair.Server, Challenge);
        await client.CreateAuthenticationAsync(pair.Stream, "t");

        var key = (await serving).SessionKey;
        Assert.NotEqual(first, key);
        Assert.Equal(HMACSHA1.HashData(key, "x"u8), client.ComputeHash("x"u8.ToArray()));
    }

    [Fact]
    public async Task Lines_split_across_writes_are_joined()
    {
        using var pair = await ConnectedPair.OpenAsync();
        var client = new Client(new RecordingEnvironment());

        var handshake = client.CreateAuthenticationAsync(pair.Stream, "t");
        var line = LoginServer.ChallengeLine(Challenge) + "\n";
        foreach (var piece in new[] { line[..3], line[3..10], line[10..] })
        {
            await pair.Server.WriteAsync(System.Text.Encoding.UTF8.GetBytes(piece));
            await Task.Delay(20);
        }

        var outcome = await LoginServer.ContinueAfterChallengeAsync(pair.Server, Challenge);
        await handshake;
        Assert.True(outcome.ProofVerified);
    }

    public static TheoryData<string, Type> BadServerKeyLines => new()
    {
        { KeyLine(0), typeof(InvalidDataException) },
        { KeyLine(1), typeof(InvalidDataException) },
        { KeyLine(KeyExchange.Prime - 1), typeof(InvalidDataException) },
        { KeyLine(KeyExchange.Prime), typeof(InvalidDataException) },
        { KeyLine(ulong.MaxValue), typeof(InvalidDataException) },
        { Convert.ToBase64String([1, 2, 3, 4]), typeof(InvalidDataException) },
        { "", typeof(InvalidDataException) },
        { "%%% not base64 %%%", typeof(FormatException) },
    };

    [Theory]
    [MemberData(nameof(BadServerKeyLines))]
    public async Task A_bad_server_key_line_fails_the_handshake_and_keeps_no_key(string serverKeyLine, Type error)
    {
        using var pair = await ConnectedPair.OpenAsync();
        var client = new Client(new RecordingEnvironment());

        var serving = LoginServer.RunAsync(pair.Server, Challenge, serverKeyLine);
        var failure = await Assert.ThrowsAnyAsync<Exception>(() => client.CreateAuthenticationAsync(pair.Stream, "t"));
        await serving;

        Assert.IsType(error, failure);
        Assert.Throws<InvalidOperationException>(() => client.ComputeHash([1]));
    }

    [Fact]
    public async Task A_challenge_that_is_not_Base64_fails_with_a_format_error()
    {
        using var pair = await ConnectedPair.OpenAsync();
        var client = new Client(new RecordingEnvironment());

        await pair.Server.WriteLineAsync("this is not base64!");
        await Assert.ThrowsAsync<FormatException>(() => client.CreateAuthenticationAsync(pair.Stream, "t"));
    }

    [Fact]
    public async Task A_server_that_closes_after_the_challenge_ends_the_handshake()
    {
        using var pair = await ConnectedPair.OpenAsync();
        var client = new Client(new RecordingEnvironment());

        await pair.Server.WriteLineAsync(LoginServer.ChallengeLine(Challenge));
        var handshake = client.CreateAuthenticationAsync(pair.Stream, "t");
        await pair.Server.ReadLineAsync();
        pair.Server.Close();

        var error = await Assert.ThrowsAsync<Client.ConnectionCloseException>(() => handshake);
        Assert.Equal("connection close", error.Message);
        Assert.Throws<InvalidOperationException>(() => client.ComputeHash([1]));
    }

    [Fact]
    public async Task An_endless_server_line_is_cut_off_at_its_bound()
    {
        using var pair = await ConnectedPair.OpenAsync();
        var client = new Client(new RecordingEnvironment());

        await pair.Server.WriteAsync(new byte[300].Select(_ => (byte)'A').ToArray());
        var error = await Assert.ThrowsAsync<InvalidDataException>(() => client.CreateAuthenticationAsync(pair.Stream, "t"));
        Assert.Contains("256 bytes", error.Message);
    }

    [Fact]
    public async Task Without_DES_the_handshake_fails_with_an_error_that_says_so()
    {
        using var pair = await ConnectedPair.OpenAsync();
        var environment = new RecordingEnvironment { DesFactory = () => throw new PlatformNotSupportedException("DES") };
        var client = new Client(environment);

        var serving = LoginServer.RunAsync(pair.Server, Challenge, serverKeyLine: KeyLine(12345));
        var error = await Assert.ThrowsAsync<PlatformNotSupportedException>(() => client.CreateAuthenticationAsync(pair.Stream, "t"));
        await serving;

        Assert.StartsWith("DES is not available on this machine", error.Message);
        Assert.Throws<InvalidOperationException>(() => client.ComputeHash([1]));
    }

    [Fact]
    public void ComputeHash_before_any_handshake_is_an_error()
    {
        var error = Assert.Throws<InvalidOperationException>(() => new Client(new RecordingEnvironment()).ComputeHash([1, 2]));
        Assert.Contains("no session key yet", error.Message);
    }

    private static string KeyLine(ulong value) => Convert.ToBase64String(LoginServer.ToLittleEndian(value));
}
