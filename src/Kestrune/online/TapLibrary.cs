namespace Framework.Service;

/// <summary>
/// The process's account library, as the account service reaches it: one per process, like the
/// library it stands for. The launcher or a test may put another in its place.
/// </summary>
internal static class TapLibrary
{
    private static ITapClient _client = new LocalTapClient();

    public static ITapClient Client
    {
        get => _client;
        set => _client = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal static void Reset() => _client = new LocalTapClient();
}
