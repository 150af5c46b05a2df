using Kestrune.Platform.Objects;
using Kestrune.Platform.UI;

namespace Framework.Service;

/// <summary>Puts screens on the display: views from templates into the root UI's layers, sprites on images by name.</summary>
public interface IUIService
{
    bool Initialized { get; set; }

    CanvasScaler? RootCanvasScaler { get; }

    Canvas? RootCanvas { get; }

    Task<SceneObject?> InstantiateView(string assetBundleName, string assetName, UILayer.Layer layer);

    Task<SceneObject?> CreateView(string assetBundleName, string assetName, UILayer.Layer layer, bool show);

    Task ImageSetSprite(Image? image, string assetBundleName, string spriteName, bool fade);

    string GetAssetBundleName(string assetName);

    void RegisterViewModel();
}
