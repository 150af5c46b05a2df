using System.Numerics;
using Kestrune.Platform.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using EngineColor = Kestrune.Platform.Mathematics.Color;
using EngineRect = Kestrune.Platform.Mathematics.Rect;
using Color = Raylib_cs.Color;

namespace Kestrune.Platform.Raylib;

/// <summary>
/// Draws a sorted render list with raylib, between the backend's begin and end of drawing: quads,
/// texts in their TrueType fonts, triangles (screen fans, world meshes and lines), each clipped by its scissor rectangle.
/// </summary>
internal sealed class RenderListPainter(TextureCache textures, FontCache fonts, Shader distanceField)
{
    private bool _scissorOn;
    private EngineRect _scissor;
    private float _scale = 1f;
    private bool _replaced;
    private Func<RenderItem, EngineColor>? _colorOf;

    /// <summary>The whole frame: the clear colour, then every item.</summary>
    public void Paint(RenderList list, int screenWidth, int screenHeight) => Paint(list, screenWidth, screenHeight, Layers.All);

    /// <summary>The clear colour and the world items: the picture full-screen effects work on.</summary>
    public void PaintWorld(RenderList list, int screenWidth, int screenHeight) => Paint(list, screenWidth, screenHeight, Layers.World);

    /// <summary>The screen items (the interface) over what is drawn already, untouched by the effects, as overlays are.</summary>
    public void PaintScreen(RenderList list, int screenWidth, int screenHeight) => Paint(list, screenWidth, screenHeight, Layers.Screen);

    /// <summary>
    /// The world items with the caller's shader in place of theirs, scaled by <paramref name="scale"/> into a smaller
    /// target, each in the colour <paramref name="colorOf"/> gives it (how the replacement shader learns per-object
    /// values without breaking the batch); distance-field text, which needs its own shader, draws from its plain atlas.
    /// </summary>
    public void PaintWorldReplaced(RenderList list, int screenWidth, int screenHeight, float scale, Func<RenderItem, EngineColor> colorOf)
    {
        _scale = scale;
        _replaced = true;
        _colorOf = colorOf;
        try { Paint(list, screenWidth, screenHeight, Layers.World | Layers.NoClear); }
        finally
        {
            _scale = 1f;
            _replaced = false;
            _colorOf = null;
        }
    }

    private EngineColor ColorOf(in RenderItem item) => _colorOf is null ? item.Color : _colorOf(item);

    private void Paint(RenderList list, int screenWidth, int screenHeight, Layers layers)
    {
        if ((layers & (Layers.World | Layers.NoClear)) == Layers.World) Rl.ClearBackground(ToRaylib(list.ClearColor));
        var pixelsPerUnit = list.PixelsPerUnit(screenHeight);
        foreach (var item in list.Items)
        {
            if ((layers & (item.ScreenSpace ? Layers.Screen : Layers.World)) == 0) continue;
            Clip(item);
            switch (item.Kind)
            {
                case RenderItemKind.Text:
                    PaintText(list, item, screenWidth, screenHeight);
                    break;
                case RenderItemKind.Triangles:
                    PaintTriangles(list, item, screenWidth, screenHeight);
                    break;
                default:
                    PaintQuad(list, item, screenWidth, screenHeight, pixelsPerUnit);
                    break;
            }
        }
        if (_scissorOn) Rl.EndScissorMode();
        _scissorOn = false;
    }

    /// <summary>Changes the scissor only when the next item's clip differs; each change flushes raylib's batch.</summary>
    private void Clip(in RenderItem item)
    {
        if (!item.Clipped)
        {
            if (!_scissorOn) return;
            Rl.EndScissorMode();
            _scissorOn = false;
            return;
        }
        if (_scissorOn && item.ClipRect == _scissor) return;
        _scissor = item.ClipRect;
        _scissorOn = true;
        var x = (int)MathF.Floor(_scissor.X * _scale);
        var y = (int)MathF.Floor(_scissor.Y * _scale);
        var xMax = (int)MathF.Ceiling(_scissor.XMax * _scale);
        var yMax = (int)MathF.Ceiling(_scissor.YMax * _scale);
        Rl.BeginScissorMode(x, y, Math.Max(0, xMax - x), Math.Max(0, yMax - y));
    }

    private void PaintQuad(RenderList list, in RenderItem item, int screenWidth, int screenHeight, float pixelsPerUnit)
    {
        var center = item.ScreenSpace ? item.Position : list.WorldToScreen(item.Position, screenWidth, screenHeight);
        var size = item.ScreenSpace ? item.Size : item.Size * pixelsPerUnit;
        // A negative scale mirrors the quad; raylib wants a positive size and a flipped source instead.
        var flipX = item.FlipX ^ (size.X < 0);
        var flipY = item.FlipY ^ (size.Y < 0);
        size = Vector2.Abs(size);
        if (size.X <= 0 || size.Y <= 0) return;

        var destination = new Rectangle(center.X, center.Y, size.X, size.Y);
        var origin = size / 2f;
        // Our angles turn counter-clockwise on screen; raylib's turn clockwise.
        var rotation = -item.Rotation;
        var color = ToRaylib(ColorOf(item));

        if (item.Texture is null)
        {
            Rl.DrawRectanglePro(destination, origin, rotation, color);
            return;
        }
        if (textures.Get(item.Texture) is not { } gpu) return;
        var source = item.Source.Width > 0 && item.Source.Height > 0
            ? new Rectangle(item.Source.X, item.Source.Y, item.Source.Width, item.Source.Height)
            : new Rectangle(0, 0, gpu.Width, gpu.Height);
        if (flipX) source.Width = -source.Width;
        if (flipY) source.Height = -source.Height;
        Rl.DrawTexturePro(gpu, source, destination, origin, rotation, color);
    }

    private void PaintText(RenderList list, in RenderItem item, int screenWidth, int screenHeight)
    {
        if (string.IsNullOrEmpty(item.Text)) return;
        var position = item.ScreenSpace ? item.Position : list.WorldToScreen(item.Position, screenWidth, screenHeight);
        if (item.Font is { } font)
        {
            // Sizes are em heights; raylib sizes a font by its ascent-to-descent height.
            var pixelHeight = font.Ascent(item.FontSize) + font.Descent(item.FontSize);
            var sdf = item.DistanceField && distanceField.Id != 0 && !_replaced;
            if (sdf && fonts.Get(font, item.Text, distanceField: true) is { } field)
            {
                Rl.BeginShaderMode(distanceField);
                Rl.DrawTextPro(field, item.Text, position, Vector2.Zero, -item.Rotation, pixelHeight, 0f, ToRaylib(ColorOf(item)));
                Rl.EndShaderMode();
                return;
            }
            if (fonts.Get(font, item.Text) is { } gpu)
            {
                Rl.DrawTextPro(gpu, item.Text, position, Vector2.Zero, -item.Rotation, pixelHeight, 0f, ToRaylib(ColorOf(item)));
                return;
            }
        }
        var fontSize = Math.Max(1, (int)MathF.Round(item.FontSize));
        Rl.DrawText(item.Text, (int)MathF.Round(position.X), (int)MathF.Round(position.Y), fontSize, ToRaylib(ColorOf(item)));
    }

    private void PaintTriangles(RenderList list, in RenderItem item, int screenWidth, int screenHeight)
    {
        var vertices = item.Vertices;
        if (vertices is null || vertices.Length < 3) return;
        uint textureId;
        float width = 1, height = 1;
        if (item.Texture is null) textureId = Rlgl.GetTextureIdDefault();
        else if (textures.Get(item.Texture) is { } gpu)
        {
            textureId = gpu.Id;
            width = gpu.Width;
            height = gpu.Height;
        }
        else return;
        var (r, g, b, a) = ColorOf(item).ToBytes();
        // Fans may wind either way (clockwise fills), so both faces are drawn.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Begin first: a change of draw mode starts a draw call with the default texture, which would drop one set before it.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(textureId);
        Rlgl.Color4ub(r, g, b, a);
        var count = vertices.Length - vertices.Length % 3;
        for (var i = 0; i < count; i++)
        {
            var v = vertices[i];
            Rlgl.TexCoord2f(item.Texture is null ? 0 : v.Uv.X / width, item.Texture is null ? 0 : v.Uv.Y / height);
            // World meshes and lines are in world units, y up; screen fans are already in pixels.
            var p = item.ScreenSpace ? v.Position : list.WorldToScreen(v.Position, screenWidth, screenHeight);
            Rlgl.Vertex2f(p.X, p.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    [Flags]
    private enum Layers
    {
        World = 1,
        Screen = 2,
        All = World | Screen,
        NoClear = 4,
    }

    private static Color ToRaylib(EngineColor color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new Color(r, g, b, a);
    }
}
