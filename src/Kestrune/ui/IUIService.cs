using Kestrune.Platform.Objects;

namespace Framework.Service;

/// <summary>
/// Opens views from templates into layers. The canvas, scaler and image types are those of the UI
/// toolkit, typed once it exists.
/// </summary>
public interface IUIService
{
    bool Initialized { get; set; }

    object? RootCanvas { get; }

    object? RootCanvasScaler { get; }

    Task<SceneObject?> InstantiateView(string assetBundleName, string assetName, UILayer.Layer layer);

    Task<SceneObject?> CreateView(string assetBundleName, string assetName, UILayer.Layer layer, bool show);

    Task ImageSetSprite(object image, string assetBundleName, string spriteName, bool fade);

    string GetAssetBundleName(string assetName);

    void RegisterViewModel();
}
