using System.Numerics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.UI.Events;

/// <summary>
/// Raycasts the graphics of its canvas (those whose nearest canvas it is): a graphic is hit when it
/// takes raycasts, was drawn in the last frame, contains the point, and every raycast filter on it
/// and above it agrees (canvas groups that do not block, masks, alpha tests, custom shapes). Hits are
/// reported topmost first. Overlay canvases rank by their sort order and draw order before any depth
/// is compared, so a canvas drawn on top takes the pointer first.
/// </summary>
[RequireComponent(typeof(Canvas))]
public class GraphicRaycaster : BaseRaycaster
{
    private List<Graphic> _sortedGraphics = [];
    private static readonly Comparison<Graphic> TopmostFirst = static (a, b) => b.Depth.CompareTo(a.Depth);

    private Canvas? _canvas;

    /// <summary>Skips graphics turned to face away from the viewer.</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;

    public Canvas Canvas => _canvas is { IsAlive: true } c ? c : _canvas = GetComponent<Canvas>()
        ?? throw new InvalidOperationException($"The graphic raycaster on '{Name}' needs a canvas on its object.");

    public override Camera? EventCamera => Canvas.EventCamera;

    public override int SortOrderPriority => IsOverlay ? Canvas.SortingOrder : base.SortOrderPriority;

    public override int RenderOrderPriority => IsOverlay ? Canvas.RootCanvas.RenderOrder : base.RenderOrderPriority;

    private bool IsOverlay => Canvas.RootCanvas.RenderMode == RenderMode.ScreenSpaceOverlay;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(resultAppendList);
        var canvas = GetComponent<Canvas>();
        if (canvas is null || !canvas.IsActiveAndEnabled) return;
        var camera = canvas.EventCamera;
        var position = eventData.Position;
        var engine = Loop.Engine.Current;
        if (camera is null && (position.X < 0 || position.Y < 0 || position.X > engine.ScreenWidth || position.Y > engine.ScreenHeight)) return;

        _sortedGraphics.Clear();
        try
        {
            var graphics = canvas.Graphics;
            for (var i = 0; i < graphics.Count; i++)
            {
                var g = graphics[i];
                if (!g.IsAlive || !g.RaycastTarget || g.Depth < 0 || !g.IsActiveAndEnabled) continue;
                if (!Contains(g.RectTransform, position, camera)) continue;
                if (g.Raycast(position, camera)) _sortedGraphics.Add(g);
            }
            _sortedGraphics.Sort(TopmostFirst);
            foreach (var g in _sortedGraphics)
            {
                if (IgnoreReversedGraphics && Vector3.Transform(Vector3.UnitZ, g.Transform.Rotation).Z <= 0) continue;
                var distance = 0f;
                Vector3 world = default;
                if (camera is not null)
                {
                    if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(g.RectTransform, position, camera, out world)) continue;
                    distance = world.Z - camera.Transform.Position.Z;
                    if (distance < 0) continue;
                }
                resultAppendList.Add(new RaycastResult
                {
                    SceneObject = g.SceneObject,
                    Module = this,
                    Distance = distance,
                    ScreenPosition = position,
                    Index = resultAppendList.Count,
                    Depth = g.Depth,
                    SortingLayer = canvas.SortingLayerId,
                    SortingOrder = canvas.SortingOrder,
                    WorldPosition = world,
                    WorldNormal = -Vector3.Transform(Vector3.UnitZ, g.Transform.Rotation),
                });
            }
        }
        finally
        {
            _sortedGraphics.Clear();
        }
    }

    /// <summary>
    /// Whether the rectangle holds the screen point. On an overlay a rectangle that is not tilted out of
    /// the screen's plane maps the point straight through its cached inverse, the common case kept cheap
    /// for canvases of many graphics; the general plane intersection serves the rest.
    /// </summary>
    private static bool Contains(RectTransform rect, Vector2 screenPoint, Camera? camera)
    {
        if (camera is null)
        {
            var toLocal = rect.CachedWorldToLocal;
            if (toLocal.M31 == 0f && toLocal.M32 == 0f)
            {
                var local = new Vector2(
                    screenPoint.X * toLocal.M11 + screenPoint.Y * toLocal.M21 + toLocal.M41,
                    screenPoint.X * toLocal.M12 + screenPoint.Y * toLocal.M22 + toLocal.M42);
                return rect.Rect.Contains(local);
            }
        }
        return RectTransformUtility.RectangleContainsScreenPoint(rect, screenPoint, camera);
    }

    // A copy made by instantiation starts with its own events and state: listeners added at run time
    // belong to the original, as do its caches and delegates bound to it.
    private protected override void ResetEngineState()
    {
        base.ResetEngineState();
        _sortedGraphics = [];
        _canvas = null;
    }
}
