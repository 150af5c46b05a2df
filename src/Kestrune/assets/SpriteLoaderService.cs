using Kestrune.Platform.Async;
using Kestrune.Platform.Rendering;

namespace Framework.Service;

/// <summary>UI sprites by name: the placeholder "ui_common_null" is cached once loaded; every other sprite loads through the asset service each time.</summary>
public sealed class SpriteLoaderService : Service, ISpriteLoaderService
{
    private readonly Dictionary<string, Sprite?> _spriteDict = [];

    public override async Task OnServiceStart()
    {
        await base.OnServiceStart();
        LoadUiNoPackAsync().Forget();
    }

    public async Task<Sprite?> GetSpriteAsync(string spriteName, string assetBundleName)
    {
        if (_spriteDict.TryGetValue(spriteName, out var cached)) return cached;
        return await SL.Asset.LoadAssetAsync<Sprite>(assetBundleName, spriteName);
    }

    /// <summary>Sets the sprite of a sprite renderer, or of any image with a writable <c>Sprite</c> property, to the named UI sprite (none when it cannot load).</summary>
    public async Task LoadSpriteAsync(object image, string spriteName)
    {
        var sprite = await GetSpriteAsync(spriteName, ShippedAssets.UIBundle);
        SetSprite(image, sprite);
    }

    public Sprite? GetLoadedSprite(string spriteName) => _spriteDict.GetValueOrDefault(spriteName);

    public async Task LoadUiNoPackAsync()
    {
        var sprite = await SL.Asset.LoadAssetAsync<Sprite>(ShippedAssets.UINoPackBundle, ShippedAssets.SpritePlaceholder);
        _spriteDict[ShippedAssets.SpritePlaceholder] = sprite;
    }

    private static void SetSprite(object image, Sprite? sprite)
    {
        if (image is SpriteRenderer renderer)
        {
            renderer.Sprite = sprite;
            return;
        }
        var property = image.GetType().GetProperty("Sprite");
        if (property is null || !property.CanWrite || !property.PropertyType.IsAssignableFrom(typeof(Sprite)))
            throw new ArgumentException($"A {image.GetType().Name} has no sprite to set.", nameof(image));
        property.SetValue(image, sprite);
    }
}
