namespace Framework;

/// <summary>
/// The engine's built-in resources (text and typed resources by relative path without extension).
/// </summary>
internal static class BuiltInResources
{
    // TODO(bundles): read from the engine's built-in resources pack once it lands; until then no
    // resource exists, which every caller answers through its missing-resource path.
    public static string? LoadText(string path) => null;

    public static bool Exists(string path) => false;

    public static T? Load<T>(string path) where T : class => null;
}
