namespace Kestrune.Platform.Content;

/// <summary>Turns the natural object of one asset kind into a type the asset classes do not know (a template into a scene object).</summary>
public sealed record AssetConversion(
    string Kind,
    Func<Type, bool> Accepts,
    Func<object, Type, object?> Convert,
    Func<Type, bool> Produces,
    Action<object>? Destroy = null);
