using Framework;
using Framework.Service;
using Kestrune.Platform.Content;

namespace Kestrune.Tests.Gameplay;

/// <summary>An asset service that serves shaders held in memory by bundle and name, and nothing else.</summary>
internal sealed class ShaderShelf : IAssetService
{
    private readonly Dictionary<(string, string), Shader> _shaders = [];

    public List<string> Asked { get; } = [];

    public Shader Add(string bundle, string name, int passes)
    {
        var shader = new Shader { Name = name, Passes = Enumerable.Range(0, passes).Select(i => new ShaderPass("p" + i, "", "")).ToList() };
        _shaders[(bundle, name)] = shader;
        return shader;
    }

    public T? LoadAssetSync<T>(string assetBundleName, string assetName) where T : class
    {
        Asked.Add(assetBundleName + "/" + assetName);
        return _shaders.GetValueOrDefault((assetBundleName, assetName)) as T;
    }

    public T? LoadFromResources<T>(string path, string name) where T : class => null;

    public T? InstantiateFromResources<T>(string path, string name) where T : class => null;

    public AssetBundleLoadAssetOperation<T>? LoadAsset<T>(string assetBundleName, string assetName) where T : class => null;

    public T? InstantiateAssetSync<T>(string assetBundleName, string assetName) where T : class => null;

    public Task<T?> LoadAssetAsync<T>(string assetBundleName, string assetName) where T : class => Task.FromResult<T?>(null);

    public AssetBundleInstantiateAssetOperation<T>? InstantiateAsset<T>(string assetBundleName, string assetName) where T : class => null;

    public Task<T?> InstantiateAssetAsync<T>(string assetBundleName, string assetName) where T : class => Task.FromResult<T?>(null);

    public void Unload(string assetBundleName, string assetName) { }

    public void ClearCache(string assetBundleName) { }
}
