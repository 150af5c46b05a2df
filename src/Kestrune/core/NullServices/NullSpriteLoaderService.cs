namespace Framework.Service;

public sealed class NullSpriteLoaderService : ISpriteLoaderService
{
    public Task<object?> GetSpriteAsync(string spriteName, string assetBundleName) => Task.FromResult<object?>(null);

    public Task LoadSpriteAsync(object image, string spriteName) => Task.CompletedTask;

    public object? GetLoadedSprite(string spriteName) => null;
}
