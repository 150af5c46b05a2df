namespace Framework.Service;

/// <summary>Inert until its subsystem fills it in.</summary>
public sealed class SpriteLoaderService : Service, ISpriteLoaderService
{
    public Task<object?> GetSpriteAsync(string spriteName, string assetBundleName) => Task.FromResult<object?>(null);

    public Task LoadSpriteAsync(object image, string spriteName) => Task.CompletedTask;

    public object? GetLoadedSprite(string spriteName) => null;
}
