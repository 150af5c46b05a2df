namespace Kestrune.TestPeer;

/// <summary>One login the online peer saw: the location the gateway was given and what the login server checked.</summary>
public sealed record PeerLogin(string Location, bool ProofVerified, bool TokenAccepted)
{
    public bool IsValid => ProofVerified && TokenAccepted;
}
