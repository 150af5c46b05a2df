namespace Framework.Service;

/// <summary>The permissions a login asks the account service for.</summary>
public static class TapPermissions
{
    /// <summary>The basic profile, which every login asks for.</summary>
    public static IReadOnlyList<string> Default { get; } = ["public_profile"];
}
