namespace Framework.Service;

/// <summary>A logged-in user of the account service. Its text form is the non-secret id, never the token.</summary>
public sealed class TapUser
{
    public TapUser(string objectId, string name, string accessToken)
    {
        ObjectId = objectId;
        Name = name;
        AccessToken = accessToken;
    }

    /// <summary>The account service's id of the user; not a secret, what the logs name.</summary>
    public string ObjectId { get; }

    public string Name { get; }

    /// <summary>The user's session secret, for the game server's login; never logged.</summary>
    public string AccessToken { get; }

    public override string ToString() => ObjectId;
}
