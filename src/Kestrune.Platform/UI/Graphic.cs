using System.Numerics;
using Kestrune.Platform.Content;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.UI;

/// <summary>
/// Base of everything a canvas draws: a colour, a material, whether it takes pointer hits, and the
/// mesh it fills. Graphics draw in hierarchy order within their canvas; <see cref="Depth"/> is that
/// order after the last batch (−1 when not drawn).
/// </summary>
public abstract class Graphic : UIComponent
{
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private bool _raycastTarget = true;
    [SerializeField] private Material? _material;

    private GraphicMesh _mesh = new();
    private List<RenderItem> _screenItems = [];
    private bool _meshDirty = true;
    private Rect _meshRect;
    private Color _tint = Color.White;
    private int _materialVersion;
    private ColorFade _fade;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether pointer raycasts can hit this graphic.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    public virtual Material? Material
    {
        get => _material;
        set
        {
            if (_material == value) return;
            _material = value;
            _materialVersion = value?.Version ?? 0;
            if (value is not null && IsActiveAndEnabled) Engine.Canvases.Watch(this);
            SetMaterialDirty();
        }
    }

    /// <summary>The texture the default mesh shows; none draws the rectangle in plain colour.</summary>
    public virtual Texture2D? MainTexture => null;

    /// <summary>The nearest enabled canvas above (or on) this object.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var list = t.SceneObject.ComponentList;
                for (var i = 0; i < list.Count; i++)
                    if (list[i] is Canvas c && c.IsActiveAndEnabled) return c;
            }
            return null;
        }
    }

    /// <summary>The position in its canvas's draw order after the last batch; −1 when it was not drawn.</summary>
    public int Depth { get; internal set; } = -1;

    /// <summary>The colour the canvas multiplies in on top of <see cref="Color"/>: what selectables tint and cross-fades change.</summary>
    public Color TintColor
    {
        get => _tint;
        set
        {
            _fade = default;
            SetTint(value);
        }
    }

    /// <summary>Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds (at once for 0).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha) target = target with { A = _tint.A };
        StartFade(target, duration, ignoreTimeScale);
    }

    /// <summary>Fades only the tint's alpha.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        StartFade(_tint with { A = alpha }, duration, ignoreTimeScale);

    /// <summary>The mesh must be filled again before the next batch (colour, sprite, text changed).</summary>
    public virtual void SetVerticesDirty()
    {
        _meshDirty = true;
        MarkLookChanged();
    }

    public virtual void SetMaterialDirty() => SetVerticesDirty();

    /// <summary>
    /// Size-affecting content changed: layouts that size by this graphic look again. Without a layout
    /// controller on this object or a layout group on its parent nobody sizes by it, and nothing moves.
    /// </summary>
    public virtual void SetLayoutDirty()
    {
        if (!IsAlive || HasLayoutInterest()) LayoutEpoch.Bump();
    }

    private bool HasLayoutInterest()
    {
        var own = SceneObject.ComponentList;
        for (var i = 0; i < own.Count; i++)
            if (own[i] is ILayoutController) return true;
        if (Transform.Parent is not { } parent) return false;
        var above = parent.SceneObject.ComponentList;
        for (var i = 0; i < above.Count; i++)
            if (above[i] is LayoutGroup) return true;
        return false;
    }

    /// <summary>Counts the fills of the mesh, so batches can tell a refilled mesh from the one they mapped.</summary>
    internal int MeshVersion { get; private set; }

    /// <summary>The mesh mapped to screen pixels by the last batch, and what it was mapped with.</summary>
    internal List<RenderItem> ScreenItems => _screenItems;

    internal ScreenMeshKey ScreenKey { get; set; }

    public void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
    }

    /// <summary>
    /// Whether a pointer at <paramref name="screenPoint"/> may hit this graphic: every raycast filter on
    /// this object and the objects above it agrees (a canvas group stops the walk past it when it
    /// ignores its parents; the first canvas ends it unless it overrides sorting from a parent).
    /// The rectangle test is the raycaster's; this is the filter pass after it.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled) return false;
        var ignoreParentGroups = false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var list = t.SceneObject.ComponentList;
            var stop = false;
            for (var i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c is Canvas canvas && canvas.IsActiveAndEnabled && canvas.OverrideSorting) stop = true;
                if (c is not ICanvasRaycastFilter filter) continue;
                if (c is Objects.Behaviour { IsActiveAndEnabled: false }) continue;
                if (c is CanvasGroup group)
                {
                    if (ignoreParentGroups) continue;
                    if (group.IgnoreParentGroups) ignoreParentGroups = true;
                }
                bool valid;
                try { valid = filter.IsRaycastLocationValid(screenPoint, eventCamera); }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                    valid = false;
                }
                if (!valid) return false;
            }
            if (stop) return true;
        }
        return true;
    }

    /// <summary>Fills the mesh; the default is the rectangle in the graphic's colour showing <see cref="MainTexture"/>.</summary>
    protected virtual void OnPopulateMesh(GraphicMesh mesh)
    {
        var texture = MainTexture;
        mesh.AddQuad(RectTransform.Rect, _color, texture, texture is null ? default : new Rect(0, 0, texture.Width, texture.Height));
    }

    // Kept out of the overridable callbacks, so a subclass's own enable or disable cannot skip it.
    // A copy fills and maps its own mesh, not the original's.
    private protected override void ResetEngineState()
    {
        base.ResetEngineState();
        _mesh = new GraphicMesh();
        _meshDirty = true;
        _screenItems = [];
        ScreenKey = default;
        Depth = -1;
        Slot = default;
        QueuedForPatch = false;
    }

    private protected override void OnRunningChanged(bool running)
    {
        if (running)
        {
            _meshDirty = true;
            if (_material is not null) Engine.Canvases.Watch(this);
        }
        else Depth = -1;
        LayoutEpoch.Bump();
    }

    /// <summary>Something that decides where this graphic sits in its batch changed: the batch is built again.</summary>
    internal void MarkCanvasDirty()
    {
        if (!IsAlive) return;
        Canvas?.DrawRoot.MarkBatchDirty();
    }

    /// <summary>Only this graphic's own items changed (mesh, tint): its batch may patch them in place.</summary>
    private void MarkLookChanged()
    {
        if (!IsAlive) return;
        Canvas?.DrawRoot.MarkGraphicChanged(this);
    }

    /// <summary>Where the last batch put this graphic's items, and with what: what a patch needs to redo them alone.</summary>
    internal BatchSlot Slot;

    /// <summary>Set while this graphic waits in its canvas's list of changed graphics.</summary>
    internal bool QueuedForPatch;

    /// <summary>The mesh for the current rectangle, filled again when it is stale. A fill that throws draws nothing until the next change.</summary>
    internal GraphicMesh GetMesh()
    {
        var rect = RectTransform.Rect;
        if (!_meshDirty && rect == _meshRect) return _mesh;
        _meshDirty = false;
        _meshRect = rect;
        MeshVersion++;
        _mesh.Clear();
        try
        {
            OnPopulateMesh(_mesh);
            var list = SceneObject.ComponentList;
            for (var i = 0; i < list.Count; i++)
                if (list[i] is IMeshModifier modifier) modifier.ModifyMesh(_mesh);
        }
        catch (Exception e)
        {
            _mesh.Clear();
            EngineLog.Exception(e);
        }
        return _mesh;
    }

    /// <summary>
    /// Called each frame while this graphic runs with a material: a run-time change of the material
    /// (a scrolling offset) fills the mesh again. Answers whether to keep watching.
    /// </summary>
    internal bool CheckMaterial()
    {
        if (!IsAlive || !IsActiveAndEnabled || _material is null) return false;
        if (_material.Version != _materialVersion)
        {
            _materialVersion = _material.Version;
            SetVerticesDirty();
        }
        return true;
    }

    /// <summary>Moves a running cross-fade on; answers whether it still runs.</summary>
    internal bool AdvanceFade(float deltaTime, float unscaledDeltaTime)
    {
        if (!_fade.Running) return false;
        _fade.Elapsed += _fade.IgnoreTimeScale ? unscaledDeltaTime : deltaTime;
        var t = _fade.Duration <= 0 ? 1f : Math.Clamp(_fade.Elapsed / _fade.Duration, 0f, 1f);
        SetTint(Lerp(_fade.From, _fade.To, t));
        if (t >= 1f) _fade = default;
        return _fade.Running;
    }

    private void StartFade(Color target, float duration, bool ignoreTimeScale)
    {
        if (duration <= 0 || !IsAlive)
        {
            TintColor = target;
            return;
        }
        _fade = new ColorFade(_tint, target, duration, ignoreTimeScale) { Running = true };
        Engine.Canvases.StartFade(this);
    }

    private void SetTint(Color value)
    {
        if (_tint == value) return;
        _tint = value;
        MarkLookChanged();
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    private struct ColorFade(Color from, Color to, float duration, bool ignoreTimeScale)
    {
        public readonly Color From = from;
        public readonly Color To = to;
        public readonly float Duration = duration;
        public readonly bool IgnoreTimeScale = ignoreTimeScale;
        public float Elapsed;
        public bool Running;
    }
}
