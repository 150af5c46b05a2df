namespace Kestrune.TestPeer;

/// <summary>What the login server saw of one handshake.</summary>
public sealed record LoginOutcome(byte[] SessionKey, bool ProofVerified);
