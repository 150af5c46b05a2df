using System.Numerics;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Objects;
using Kestrune.Platform.UI;
using Kestrune.Platform.UI.Events;

namespace Framework;

/// <summary>
/// A canvas raycaster that drops hits on transparent pixels of images: a hit whose sprite pixel under the
/// pointer is less opaque than the threshold goes through to what lies below. In selective mode only
/// images that carry an <see cref="AlphaCheck"/> are tested, with that check's own settings.
/// </summary>
public sealed class AlphaRaycaster : GraphicRaycaster
{
    private readonly List<RaycastResult> toExclude = [];

    public float AlphaThreshold = 0.9f;
    public bool IncludeMaterialAlpha;
    public bool SelectiveMode;
    public bool ShowTextureWarnings;

    protected override void OnEnable()
    {
        base.OnEnable();
        foreach (var other in GetComponents<GraphicRaycaster>())
        {
            if (ReferenceEquals(other, this)) continue;
            SceneObject.DestroyImmediate(other);
            break;
        }
    }

    /// <summary>The hits of this canvas, without those over pixels too transparent to take the pointer.</summary>
    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var first = resultAppendList.Count;
        base.Raycast(eventData, resultAppendList);
        toExclude.Clear();
        for (var i = first; i < resultAppendList.Count; i++)
            if (IsTransparent(resultAppendList[i], eventData)) toExclude.Add(resultAppendList[i]);
        foreach (var hit in toExclude) resultAppendList.Remove(hit);
        toExclude.Clear();
    }

    private bool IsTransparent(RaycastResult hit, PointerEventData eventData)
    {
        if (hit.SceneObject is not { IsAlive: true } obj || obj.GetComponent<Image>() is not { } image) return false;
        var check = obj.GetComponent<AlphaCheck>();
        if (SelectiveMode && check is null) return false;
        var local = PointerOnPlane(obj.Transform, eventData.Position, EventCamera);
        if (image.Sprite is not { } sprite) return false;
        var size = image.RectTransform.SizeDelta;
        if (size.X == 0f || size.Y == 0f) return false;
        var r = sprite.Rect;
        var x = (int)(local.X * r.Width / size.X + r.Width * 0.5f + r.X);
        var fromBottom = local.Y * r.Height / size.Y + r.Height * 0.5f;
        // The texture's rows run top-down; the sprite's own y runs up from its bottom edge.
        var y = (int)(r.Y + r.Height - fromBottom);
        x = Math.Clamp(x, (int)r.X, Math.Max((int)r.X, (int)r.XMax - 1));
        y = Math.Clamp(y, (int)r.Y, Math.Max((int)r.Y, (int)r.YMax - 1));
        float a;
        try
        {
            if (sprite.Texture.IsDestroyed) throw new InvalidOperationException($"The texture '{sprite.Texture.Name}' is destroyed.");
            a = sprite.Texture.GetPixel(x, y).A / 255f;
        }
        catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            if (Engine.Current.Time.IsEditor && ShowTextureWarnings) EngineLog.Warning($"Check for alpha failed: {e.Message}");
            return false;
        }
        var includeMaterial = check?.IncludeMaterialAlpha ?? IncludeMaterialAlpha;
        var threshold = check?.AlphaThreshold ?? AlphaThreshold;
        if (includeMaterial) a *= image.Color.A;
        return a < threshold;
    }

    /// <summary>The pointer's point on the image's plane, in the image's local space.</summary>
    private static Vector3 PointerOnPlane(Transform transform, Vector2 pointer, Kestrune.Platform.Rendering.Camera? camera)
    {
        var pos = transform.Position;
        var f = Vector3.Transform(Vector3.UnitZ, transform.Rotation);
        Vector3 world;
        if (camera is not null)
        {
            var near = camera.ScreenToWorldPoint(new Vector3(pointer, 0f));
            var far = camera.ScreenToWorldPoint(new Vector3(pointer, 1f));
            var dir = far - near;
            var denom = Vector3.Dot(dir, f);
            world = denom == 0f ? near : near + dir * (Vector3.Dot(pos - near, f) / denom);
        }
        else
        {
            var z = f.Z == 0f ? pos.Z : pos.Z - (f.X * (pointer.X - pos.X) + f.Y * (pointer.Y - pos.Y)) / f.Z;
            world = new Vector3(pointer, z);
        }
        return transform.InverseTransformPoint(world);
    }
}
