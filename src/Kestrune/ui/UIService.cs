using Kestrune.Platform.Objects;

namespace Framework.Service;

/// <summary>Inert until its subsystem fills it in.</summary>
public sealed class UIService : Service, IUIService
{
    public bool Initialized
    {
        get => false;
        set { }
    }

    public object? RootCanvas => null;

    public object? RootCanvasScaler => null;

    public Task<SceneObject?> InstantiateView(string assetBundleName, string assetName, UILayer.Layer layer) =>
        Task.FromResult<SceneObject?>(null);

    public Task<SceneObject?> CreateView(string assetBundleName, string assetName, UILayer.Layer layer, bool show) =>
        Task.FromResult<SceneObject?>(null);

    public Task ImageSetSprite(object image, string assetBundleName, string spriteName, bool fade) => Task.CompletedTask;

    public string GetAssetBundleName(string assetName) => "ui";

    public void RegisterViewModel() { }
}
