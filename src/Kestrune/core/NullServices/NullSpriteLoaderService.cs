using Kestrune.Platform.Rendering;

namespace Framework.Service;

public sealed class NullSpriteLoaderService : ISpriteLoaderService
{
    public Task<Sprite?> GetSpriteAsync(string spriteName, string assetBundleName) => Task.FromResult<Sprite?>(null);

    public Task LoadSpriteAsync(object image, string spriteName) => Task.CompletedTask;

    public Sprite? GetLoadedSprite(string spriteName) => null;
}
