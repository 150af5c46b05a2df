using Kestrune.Platform.Objects;
using Kestrune.Platform.UI;

namespace Framework.Service;

/// <summary>Besides the interface it carries the inert forms of the UI service's script-facing members.</summary>
public sealed class NullUIService : IUIService
{
    public bool Initialized
    {
        get => false;
        set { }
    }

    public Canvas? RootCanvas => null;

    public CanvasScaler? RootCanvasScaler => null;

    public Task<SceneObject?> InstantiateView(string assetBundleName, string assetName, UILayer.Layer layer) =>
        Task.FromResult<SceneObject?>(null);

    public Task<SceneObject?> CreateView(string assetBundleName, string assetName, UILayer.Layer layer, bool show) =>
        Task.FromResult<SceneObject?>(null);

    public Task ImageSetSprite(Image? image, string assetBundleName, string spriteName, bool fade) => Task.CompletedTask;

    public string GetAssetBundleName(string assetName) => throw new NotImplementedException();

    public void RegisterViewModel() { }

    public Task<SceneObject?> CreateBattle(string assetBundleName, string assetName) => Task.FromResult<SceneObject?>(null);

    public Task CloseView(SceneObject view) => Task.CompletedTask;

    public Task<SceneObject?> OpenView(SceneObject view, UILayer.Layer layer, bool withAnimation, bool show) =>
        Task.FromResult<SceneObject?>(null);

    public void DestroyBattle() { }

    public void DestroyView(SceneObject view) { }

    public void CloseAll() { }

    public void DestroyAll() { }

    public SceneObject? GetView(string name) => null;

    public object? GetCamera() => null;
}
