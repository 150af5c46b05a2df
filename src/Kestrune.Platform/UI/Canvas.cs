using System.Numerics;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.UI;

/// <summary>
/// The root of a UI tree, drawn after the world. A root canvas covers the screen (its rectangle is the
/// screen size divided by <see cref="ScaleFactor"/>); a nested canvas draws with its root unless it
/// overrides sorting, when it draws as its own batch at its own sort order. Batches are rebuilt only
/// when something under them changed.
/// </summary>
public sealed class Canvas : UIComponent
{
    [SerializeField] private RenderMode _renderMode;
    [SerializeField] private Camera? _worldCamera;
    [SerializeField] private float _planeDistance = 100f;
    [SerializeField] private int _sortingOrder;
    [SerializeField] private string _sortingLayerName = "Default";
    [SerializeField] private bool _overrideSorting;
    [SerializeField] private float _scaleFactor = 1f;
    [SerializeField] private float _referencePixelsPerUnit = 100f;

    private List<RenderItem> _batch = [];
    private List<Graphic> _graphics = [];
    private List<Graphic> _changed = [];
    private bool _batchDirty = true;
    private int _batchBuiltAt = -1;
    private int _rootCachedAt = -1;
    private Canvas? _parentCanvas;

    public RenderMode RenderMode
    {
        get => _renderMode;
        set => LayoutEpoch.Set(ref _renderMode, value);
    }

    /// <summary>The camera of a camera-mode canvas, and the event camera of its raycasts.</summary>
    public Camera? WorldCamera
    {
        get => _worldCamera;
        set => LayoutEpoch.Set(ref _worldCamera, value);
    }

    /// <summary>World units from the camera to a camera-mode canvas.</summary>
    public float PlaneDistance
    {
        get => _planeDistance;
        set => LayoutEpoch.Set(ref _planeDistance, value);
    }

    public int SortingOrder
    {
        get => _sortingOrder;
        set => LayoutEpoch.Set(ref _sortingOrder, value);
    }

    public string SortingLayerName
    {
        get => _sortingLayerName;
        set => LayoutEpoch.Set(ref _sortingLayerName, value ?? "Default");
    }

    public int SortingLayerId => SortingLayers.OrderOf(_sortingLayerName);

    /// <summary>A nested canvas with this set draws as its own batch at its own sort order.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set => LayoutEpoch.Set(ref _overrideSorting, value);
    }

    /// <summary>Screen pixels per canvas unit of a root canvas; its scaler sets it every frame when it has one.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas._scaleFactor;
        set => LayoutEpoch.Set(ref _scaleFactor, float.IsFinite(value) && value > 0 ? value : 1f);
    }

    /// <summary>Sprite pixels per canvas unit at a scale of 1; sliced borders are measured with it.</summary>
    public float ReferencePixelsPerUnit
    {
        get => _referencePixelsPerUnit;
        set => LayoutEpoch.Set(ref _referencePixelsPerUnit, float.IsFinite(value) && value > 0 ? value : 100f);
    }

    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>The top canvas of this canvas's tree (itself for a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>The camera raycasts use: the world camera of a camera-mode root, none for an overlay.</summary>
    public Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            return root._renderMode == RenderMode.ScreenSpaceCamera && root._worldCamera is { IsAlive: true } cam ? cam : null;
        }
    }

    /// <summary>The graphics whose nearest canvas this is, in draw order as of the last batch.</summary>
    public IReadOnlyList<Graphic> Graphics => _graphics;

    /// <summary>The place of this canvas's batch among all batches drawn last frame (later draws on top).</summary>
    public int RenderOrder { get; internal set; } = -1;

    /// <summary>Brings every canvas's layout and batch up to date now instead of at the next render.</summary>
    public static void ForceUpdateCanvases()
    {
        var engine = Loop.Engine.Current;
        engine.Canvases.Update(engine.ScreenWidth, engine.ScreenHeight);
    }

    /// <summary>The canvas whose batch draws this one: itself when it is a root or overrides sorting.</summary>
    internal Canvas DrawRoot
    {
        get
        {
            var c = this;
            while (!c._overrideSorting && c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    internal bool IsDrawRoot => IsRootCanvas || _overrideSorting;

    internal List<RenderItem> Batch => _batch;

    /// <summary>The world-to-screen mapping the batch was built with.</summary>
    internal Matrix4x4 BatchWorldToScreen;

    /// <summary>The render-list index the batch's submission numbers start at; −1 after a rebuild.</summary>
    internal int BatchNumberedFrom;

    internal List<Graphic> GraphicList => _graphics;

    internal int EnableSequence { get; private set; }

    internal void MarkBatchDirty() => _batchDirty = true;

    internal void MarkGraphicChanged(Graphic graphic)
    {
        if (graphic.QueuedForPatch) return;
        graphic.QueuedForPatch = true;
        _changed.Add(graphic);
    }

    /// <summary>Graphics whose own items changed since the last batch, when nothing else did.</summary>
    internal List<Graphic> ChangedGraphics => _changed;

    /// <summary>Only graphics' own items changed: a patch of their ranges may do.</summary>
    internal bool CanPatch => !_batchDirty && _batchBuiltAt == LayoutEpoch.Current;

    internal bool NeedsBatch => _batchDirty || _batchBuiltAt != LayoutEpoch.Current || _changed.Count > 0;

    internal void ClearChanged()
    {
        foreach (var g in _changed) g.QueuedForPatch = false;
        _changed.Clear();
    }

    internal void MarkBatchBuilt(int epoch)
    {
        _batchDirty = false;
        _batchBuiltAt = epoch;
        BatchNumberedFrom = -1;
    }

    private Canvas? ParentCanvas
    {
        get
        {
            var epoch = LayoutEpoch.Current;
            if (_rootCachedAt == epoch) return _parentCanvas;
            _parentCanvas = FindParentCanvas();
            _rootCachedAt = epoch;
            return _parentCanvas;
        }
    }

    private Canvas? FindParentCanvas()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var list = t.SceneObject.ComponentList;
            for (var i = 0; i < list.Count; i++)
                if (list[i] is Canvas c && c.IsActiveAndEnabled) return c;
        }
        return null;
    }

    /// <summary>
    /// Drives a root canvas's rect transform from the screen: the screen size in canvas units, centred
    /// on the screen (overlay) or in front of the world camera. Only real changes are written, so a
    /// still screen leaves every layout cached.
    /// </summary>
    internal void PlaceOnScreen(int screenWidth, int screenHeight)
    {
        var scaler = GetComponent<CanvasScaler>();
        if (scaler is not null && scaler.IsActiveAndEnabled)
        {
            ScaleFactor = scaler.ComputeScaleFactor(screenWidth, screenHeight);
            ReferencePixelsPerUnit = scaler.ReferencePixelsPerUnit;
        }
        // A template may set the field to anything; the screen needs a positive scale.
        if (!(float.IsFinite(_scaleFactor) && _scaleFactor > 0)) _scaleFactor = 1f;
        var scale = _scaleFactor;
        var rt = RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(screenWidth / scale, screenHeight / scale);
        Vector3 position;
        float worldScale;
        if (EventCamera is { } cam)
        {
            var camPosition = cam.Transform.Position;
            position = new Vector3(camPosition.X, camPosition.Y, camPosition.Z + _planeDistance);
            worldScale = scale / cam.PixelsPerUnit;
        }
        else
        {
            position = new Vector3(screenWidth / 2f, screenHeight / 2f, 0f);
            worldScale = scale;
        }
        if (Vector3.DistanceSquared(rt.Position, position) > 1e-6f) rt.Position = position;
        var localScale = new Vector3(worldScale, worldScale, 1f);
        if (rt.LocalScale != localScale) rt.LocalScale = localScale;
        if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Maps this root canvas's world space to screen pixels (y up), for batching.</summary>
    internal Matrix4x4 WorldToScreen(int screenWidth, int screenHeight)
    {
        var toLocal = RectTransform.CachedWorldToLocal;
        var scale = _scaleFactor;
        return toLocal * Matrix4x4.CreateScale(scale, scale, 1f) * Matrix4x4.CreateTranslation(screenWidth / 2f, screenHeight / 2f, 0f);
    }

    private static int _enableCounter;

    private protected override void OnRunningChanged(bool running)
    {
        if (running)
        {
            EnableSequence = Interlocked.Increment(ref _enableCounter);
            _batchDirty = true;
            Engine.Canvases.Add(this);
        }
        else
        {
            Engine.Canvases.Remove(this);
            _graphics.Clear();
            _batch.Clear();
            RenderOrder = -1;
        }
        LayoutEpoch.Bump();
    }

    // A copy batches its own tree.
    private protected override void ResetEngineState()
    {
        base.ResetEngineState();
        _batch = [];
        _graphics = [];
        _changed = [];
        _batchDirty = true;
        _batchBuiltAt = -1;
        _rootCachedAt = -1;
        RenderOrder = -1;
        BatchNumberedFrom = -1;
    }
}
