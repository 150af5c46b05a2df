namespace Framework.Service;

/// <summary>UI sprites by name, cached. Sprites and images are typed once the UI toolkit has them.</summary>
public interface ISpriteLoaderService
{
    Task<object?> GetSpriteAsync(string spriteName, string assetBundleName);

    Task LoadSpriteAsync(object image, string spriteName);

    object? GetLoadedSprite(string spriteName);
}
