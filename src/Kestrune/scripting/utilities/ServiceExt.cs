using Kestrune.Platform.Content;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;

namespace Framework.Service;

/// <summary>
/// Typed asynchronous loads the scripts can call without naming a type parameter. Each completes with what the
/// asset service's <see cref="IAssetService.LoadAssetAsync{T}"/> found (null when nothing), or with its error.
/// </summary>
public static class ServiceExt
{
    public static Task<object?> LoadObjectAssetAsync(this IAssetService service, string assetBundleName, string assetName) =>
        service.LoadAssetAsync<object>(assetBundleName, assetName);

    public static Task<TextAsset?> LoadTextAssetAsync(this IAssetService service, string assetBundleName, string assetName) =>
        service.LoadAssetAsync<TextAsset>(assetBundleName, assetName);

    public static Task<SceneObject?> LoadSceneObjectAssetAsync(this IAssetService service, string assetBundleName, string assetName) =>
        service.LoadAssetAsync<SceneObject>(assetBundleName, assetName);

    public static Task<Sprite?> LoadSpriteAssetAsync(this IAssetService service, string assetBundleName, string assetName) =>
        service.LoadAssetAsync<Sprite>(assetBundleName, assetName);

    public static Task<AudioClip?> LoadAudioClipAssetAsync(this IAssetService service, string assetBundleName, string assetName) =>
        service.LoadAssetAsync<AudioClip>(assetBundleName, assetName);

    /// <summary>The localisation source: a data asset (the localisation component's source type derives from it).</summary>
    public static Task<DataAsset?> LoadLocalizationAssetAsync(this IAssetService service, string assetBundleName, string assetName) =>
        service.LoadAssetAsync<DataAsset>(assetBundleName, assetName);

    public static Task<Material?> LoadMaterialAssetAsync(this IAssetService service, string assetBundleName, string assetName) =>
        service.LoadAssetAsync<Material>(assetBundleName, assetName);

    public static Task<Texture2D?> LoadTextureAssetAsync(this IAssetService service, string assetBundleName, string assetName) =>
        service.LoadAssetAsync<Texture2D>(assetBundleName, assetName);
}
