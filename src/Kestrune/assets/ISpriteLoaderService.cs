using Kestrune.Platform.Rendering;

namespace Framework.Service;

/// <summary>UI sprites by name, with the placeholder cached.</summary>
public interface ISpriteLoaderService
{
    Task<Sprite?> GetSpriteAsync(string spriteName, string assetBundleName);

    Task LoadSpriteAsync(object image, string spriteName);

    Sprite? GetLoadedSprite(string spriteName);
}
