using Kestrune.Platform.Async;
using Kestrune.Platform.Objects;
using Kestrune.Platform.UI;
using Kestrune.Platform.UI.Events;

namespace Framework.Service;

/// <summary>
/// The scripts' way onto the screen. Its start places the keep-alive "EventSystem" and the root UI
/// (template "ui" of bundle "ui": canvas, scaler and <see cref="UILayer"/>); views are then instantiated
/// hidden, placed in a layer, prepared (lazy images, view activation) and shown or left hidden.
/// </summary>
public sealed class UIService : Service, IUIService
{
    public const string EventSystemName = "EventSystem";

    private const string RootBundle = ShippedAssets.UIBundle;
    private const string RootAsset = ShippedAssets.UIRoot;

    private UILayer? _layer;

    public bool Initialized { get; set; }

    public Canvas? RootCanvas { get; private set; }

    public CanvasScaler? RootCanvasScaler { get; private set; }

    public UILayer? Layers => _layer;

    public override async Task OnServiceStartAsync()
    {
        await base.OnServiceStartAsync();
        Initialized = false;
        CreateSceneObject(true, EventSystemName, typeof(EventSystem), typeof(StandaloneInputModule));
        if (!ContentHasRootBundle())
        {
            // A game without any UI is a game, not a broken boot: one warning, and SL.UI stays uninitialised.
            Log.Warning($"UIService: the content has no bundle \"{RootBundle}\", so there is no root UI and no view can be opened");
            return;
        }
        await UISystemStartAsync();
        Initialized = true;
    }

    public async Task UISystemStartAsync()
    {
        var root = await InstantiateFromAssetBundleAsync(RootBundle, RootAsset, true)
            ?? throw new InvalidOperationException($"The root UI (template \"{RootAsset}\" of bundle \"{RootBundle}\") could not be loaded.");
        _layer = root.GetComponent<UILayer>()
            ?? throw new InvalidOperationException($"The root UI \"{root.Name}\" has no {nameof(UILayer)} on its root object.");
        RootCanvas = _layer.SceneObject.GetComponentInChildren<Canvas>();
        RootCanvasScaler = _layer.SceneObject.GetComponentInChildren<CanvasScaler>();
    }

    /// <summary>A copy of the view template: inactive, named after the asset, transparent, blocking nothing, with a <see cref="LazyImageHelper"/>.</summary>
    public async Task<SceneObject?> InstantiateView(string assetBundleName, string assetName, UILayer.Layer layer)
    {
        var copy = await InstantiateFromAssetBundleAsync(assetBundleName, assetName, false)
            ?? throw new InvalidOperationException($"The view template \"{assetName}\" of bundle \"{assetBundleName}\" could not be loaded.");
        copy.SetActive(false);
        copy.Name = assetName;
        var group = copy.GetComponent<CanvasGroup>() ?? copy.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        if (copy.GetComponent<LazyImageHelper>() is null) copy.AddComponent<LazyImageHelper>();
        return copy;
    }

    /// <summary>
    /// Instantiates, places in the layer, opens and fits the backgrounds. The layer is checked before
    /// anything is instantiated: a refused layer would otherwise leave a hidden copy alive that nobody holds.
    /// </summary>
    public async Task<SceneObject?> CreateView(string assetBundleName, string assetName, UILayer.Layer layer, bool show)
    {
        UILayer.CheckLayer(layer);
        var layers = _layer ?? throw new InvalidOperationException("The root UI is not loaded yet: wait for SL.UI.Initialized.");
        var copy = (await InstantiateView(assetBundleName, assetName, layer))!;
        try
        {
            layers.SetLayer(copy, layer);
        }
        catch
        {
            SceneObject.DestroyImmediate(copy);
            throw;
        }
        await OpenView(copy, UILayer.Layer.None, false, show);
        foreach (var background in copy.GetComponentsInChildren<UIBackground>(includeInactive: true)) background.FullParents();
        return copy;
    }

    public async Task<SceneObject> OpenView(SceneObject view, UILayer.Layer layer, bool withAnimation, bool show)
    {
        ArgumentNullException.ThrowIfNull(view);
        var lazy = view.GetComponent<LazyImageHelper>()
            ?? throw new InvalidOperationException($"{view.Name} has no {nameof(LazyImageHelper)}: open views made by InstantiateView.");
        lazy.Enabled = true;
        await lazy.AttachTex2d();
        foreach (var v in view.GetComponentsInChildren<View>()) v.Active();
        if (!show)
        {
            view.SetActive(false);
            return view;
        }
        if (view.GetComponent<UIWindow>() is { } window)
        {
            window.Appear(false).Forget();
            return view;
        }
        var group = view.GetComponent<CanvasGroup>()
            ?? throw new InvalidOperationException($"{view.Name} has no {nameof(CanvasGroup)}: open views made by InstantiateView.");
        view.SetActive(true);
        group.Alpha = 1f;
        group.BlocksRaycasts = true;
        return view;
    }

    /// <summary>
    /// Sets the image's sprite by name; calls for one image run one after another. The image's lock is
    /// released however the load ends, so a failed load cannot hang that image's later calls.
    /// </summary>
    public async Task ImageSetSprite(Image? image, string assetBundleName, string spriteName, bool fade)
    {
        if (image is null || !image.IsAlive) return;
        var key = "SetSpriteAsync" + image.InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        await LuaTaskLock.Lock(key, 1);
        try
        {
            if (!image.IsAlive) return;
            if (image.Sprite is { } shown && string.Equals(shown.Name, spriteName, StringComparison.Ordinal)) return;
            var color = image.Color;
            if (fade) image.Color = color.WithAlpha(0f);
            var sprite = await SL.SpriteLoader.GetSpriteAsync(spriteName, assetBundleName);
            if (!image.IsAlive) return;
            image.Sprite = sprite;
            if (fade) image.Color = color;
        }
        finally
        {
            LuaTaskLock.ReleaseLock(key);
        }
    }

    public string GetAssetBundleName(string assetName) => RootBundle;

    public void RegisterViewModel()
    {
    }

    private static bool ContentHasRootBundle() =>
        AssetBundleManager.AssetBundleManifestObject is not { } manifest || manifest.GetAllAssetBundles().Contains(RootBundle, StringComparer.Ordinal);
}
